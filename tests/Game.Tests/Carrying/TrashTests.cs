/*
 * Checks how fast the trash empties the player's bag, taking one box at a time from the top. Time
 * is driven by hand: StayFor advances the scene by 0.02 s and then reports one Stay, so step
 * counts translate directly into seconds. Enter has to come before the stays count, and Exit stops
 * the counting but keeps the time gathered. Staff bodies and the player's detector volume are sent
 * in as well, to show that they change nothing.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

public sealed class TrashTests : SceneTest
{
    private const float PhysicsStep = 0.02f;
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    private (Scene scene, BagController bag, TrashController trash, Collider player) Setup(int boxes)
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        var trash = (TrashController)CarryTemplates.Trash(new Vector3(5f, 0f, 0f)).GetComponent<TrashController>()!;
        scene.Add(trash.gameObject);
        scene.Step(Frame);
        // Kinds alternate from the bottom up, so three boxes are grape, wine, grape, and the order
        // of the throws can be read from what is left.
        for (var i = 0; i < boxes; i++) Land(bag, i % 2 == 0 ? _products.Grape : _products.Wine);
        return (scene, bag, trash, bag.gameObject.GetComponent<CharacterController>()!);
    }

    /// <summary>Stays for <paramref name="steps"/> physics steps of 0.02 s (one frame each).</summary>
    private static void StayFor(Scene scene, TrashController trash, Collider player, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            scene.Step(PhysicsStep);
            Stay(trash, player);
        }
    }

    [Fact]
    public void Standing_on_the_trash_throws_one_box_a_second_from_the_top()
    {
        var (scene, bag, trash, player) = Setup(boxes: 3);
        Enter(trash, player);
        var throwsAt = new List<int>();
        var left = new List<List<ProductType>>();

        for (var step = 1; step <= 200; step++)
        {
            var before = bag.productDataList.Count;
            // One step at a time, so a change in the count gives the exact step of the throw. Two
            // boxes lost in one step would be recorded once and fail the count of three.
            StayFor(scene, trash, player, 1);
            if (bag.productDataList.Count == before) continue;
            throwsAt.Add(step);
            left.Add(Kinds(bag));
        }

        // One throw about every second (50 physics steps of 0.02 s), one step either way.
        Assert.Equal(3, throwsAt.Count);
        // The first gap is measured from step 0, later ones from the throw before. Summed 0.02 s
        // floats may cross one second a step early or late, hence 49 to 51.
        for (var i = 0; i < 3; i++) Assert.InRange(throwsAt[i] - (i == 0 ? 0 : throwsAt[i - 1]), 49, 51);
        Assert.Equal(new[] { ProductType.GrapeBox, ProductType.VinoBottleBox }, left[0]);
        Assert.Equal(new[] { ProductType.GrapeBox }, left[1]);
        Assert.Empty(left[2]);
        Assert.Equal(0, bag.storedProductCount);
    }

    [Fact]
    public void Leaving_keeps_the_time_gathered_so_the_next_visit_throws_sooner()
    {
        var (scene, bag, trash, player) = Setup(boxes: 2);
        Enter(trash, player);
        StayFor(scene, trash, player, 30); // 0.6 s
        Exit(trash, player);
        StayFor(scene, trash, player, 100); // away: stays of others count nothing
        Assert.Equal(2, bag.productDataList.Count);

        Enter(trash, player);
        // 0.6 s and 0.38 s make 0.98 s, still short of a throw. The next three steps reach 1.04 s;
        // had leaving reset the time, only 0.44 s would have passed.
        StayFor(scene, trash, player, 19); // 0.38 s more
        Assert.Equal(2, bag.productDataList.Count);
        StayFor(scene, trash, player, 3);
        Assert.Single(bag.productDataList);
    }

    [Fact]
    public void Other_volumes_staying_with_the_player_neither_speed_throws_up_nor_take_them()
    {
        var (scene, bag, trash, player) = Setup(boxes: 2);
        // The detector is a child of the player's object with its own tag and collider, so the
        // trash must tell it from the player's body.
        var detector = new GameObject("Detector", bag.gameObject) { tag = Tags.PlayerDetector };
        var detectorVolume = Volume(detector, Vector3.One);
        Enter(trash, player);
        Enter(trash, detectorVolume);

        // 49 steps are 0.98 s. If the detector's stays counted too, this would be 1.96 s and a box
        // would already be gone; three more steps then bring the single throw.
        for (var i = 0; i < 49; i++)
        {
            scene.Step(PhysicsStep);
            Stay(trash, detectorVolume); // reported first, as a lower pair id would be
            Stay(trash, player);
        }
        Assert.Equal(2, bag.productDataList.Count);
        for (var i = 0; i < 3; i++)
        {
            scene.Step(PhysicsStep);
            Stay(trash, detectorVolume);
            Stay(trash, player);
        }
        Assert.Single(bag.productDataList);
    }

    [Fact]
    public void Bodies_other_than_the_player_start_nothing()
    {
        var (scene, bag, trash, _) = Setup(boxes: 1);
        var staff = Carrier(scene, BagCarrierType.CarryStaff, "Staff");
        scene.Step(Frame);
        Land(staff, _products.Wine);
        var staffBody = staff.gameObject.GetComponent<CharacterController>()!;

        Enter(trash, staffBody);
        // 120 steps are 2.4 s, time enough for two throws, so both bags keeping their box shows
        // that staff never started the clock.
        StayFor(scene, trash, staffBody, 120);

        Assert.Single(staff.productDataList);
        Assert.Single(bag.productDataList);
        Assert.False(trash.isSomeoneOnTrash);
    }
}
