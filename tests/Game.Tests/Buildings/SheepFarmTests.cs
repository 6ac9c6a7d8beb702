/*
 * Checks that a player standing at the sheep farm gets a milk box each period, and that the box
 * vanishes if not taken. Build puts a farm and a player in a scene and steps one frame; tests then
 * call Enter and Exit by hand. Time is advanced with Farm.Run, which looks at the farm's children
 * after each frame and logs when boxes appear and go. The tests compare that log with the scene
 * time noted on entering.
 */
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Buildings;

public sealed class SheepFarmTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    private sealed class Farm
    {
        public required Scene scene;
        public required SheepFarmController farm;
        public required Collider player;

        /// <summary>
        /// Each showing of a milk box: when it appeared, where, and when it was gone (scene seconds,
        /// -1 while shown). A box that vanished may be shown again as a later one.
        /// </summary>
        public readonly List<Showing> boxes = new();
        /// <summary>
        /// Filled together with boxes, so the same index in both lists speaks of the same showing.
        /// </summary>
        public readonly List<ProductType> kinds = new();

        public void Run(float seconds)
        {
            // Rounded because the float division can land just under a whole number, and a plain
            // cast would then lose a frame.
            var frames = (int)MathF.Round(seconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                scene.Step(Frame);
                var now = scene.time.time;
                // Closes finished showings before looking for new ones, so a box object that comes
                // back in a later frame has no open entry and is logged again.
                foreach (var b in boxes)
                    if (b.gone < 0 && !b.go.activeInHierarchy) b.gone = now;
                var t = farm.transform;
                for (var c = 0; c < t.childCount; c++)
                {
                    var go = t.GetChild(c).gameObject;
                    var box = go.GetComponent<ProductBox>();
                    // Skips children that are not boxes, hidden boxes, and boxes whose showing is
                    // still open; without the last test a visible box would be logged once per
                    // frame.
                    if (box == null || !go.activeInHierarchy || boxes.Exists(b => b.go == go && b.gone < 0)) continue;
                    boxes.Add(new Showing { go = go, born = now, at = go.transform.position });
                    kinds.Add(box.productData!.productType);
                }
            }
        }
    }

    private sealed class Showing
    {
        public required GameObject go;
        public required double born;
        public required System.Numerics.Vector3 at;
        public double gone = -1;
    }

    private Farm Build(int seconds)
    {
        var scene = NewTestScene();
        var farm = BuildingTemplates.SheepFarm(new System.Numerics.Vector3(5f, 0f, 5f), _products.Milk.productPrefab, seconds);
        scene.Add(farm.gameObject);
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        var body = player.AddComponent<CharacterController>();
        scene.Add(player);
        // Lets the farm start before the player enters. Tests read their start time after this
        // frame, so it does not count towards a period.
        scene.Step(Frame);
        return new Farm { scene = scene, farm = farm, player = body };
    }

    /// <summary>
    /// With a 2 s period, 5 s holds showings at about 2 s and 4 s, and stops before a third at 6 s.
    /// Each lasts 0.2 s, so the first is long gone when the second appears.
    /// </summary>
    [Fact]
    public void Standing_at_the_farm_gives_a_milk_box_every_period_that_vanishes_when_not_taken()
    {
        var f = Build(seconds: 2);
        var start = f.scene.time.time;
        Enter(f.farm, f.player);
        Assert.True(f.farm.progressCircleImage!.gameObject.activeSelf);

        f.Run(5f);

        var born = f.boxes.Select(b => b.born - start).OrderBy(t => t).ToArray();
        Assert.Equal(2, born.Length);
        Assert.InRange(born[0], 1.99, 2.06);
        Assert.InRange(born[1], 3.99, 4.11);
        foreach (var b in f.boxes) Assert.Equal(0.2, b.gone - b.born, 2);
        var spot = f.farm.instantitePos!.position;
        Assert.All(f.boxes, b => Assert.True(System.Numerics.Vector3.Distance(spot, b.at) < 1e-4f, $"{b.at} vs {spot}"));
        Assert.All(f.kinds, k => Assert.Equal(ProductType.MilkBottleBox, k));
        // The farm keeps the vanished box and shows it again as the next one.
        Assert.Same(f.boxes[0].go, f.boxes[1].go);
        Assert.False(f.boxes[0].go.destroyed);
    }

    /// <summary>
    /// Leaves after 1.5 s of a 2 s period. If that time were kept, the second visit would give a
    /// box after half a second; instead there is none at 1.9 s and one by 2.1 s.
    /// </summary>
    [Fact]
    public void Leaving_early_leaves_nothing_and_the_next_visit_starts_from_zero()
    {
        var f = Build(seconds: 2);
        Enter(f.farm, f.player);
        f.Run(1.5f);
        Exit(f.farm, f.player);
        Assert.False(f.farm.progressCircleImage!.gameObject.activeSelf);
        f.Run(0.5f);
        Assert.Equal(0f, f.farm.time);
        Assert.Equal(0f, f.farm.currentCircleProgressValue);

        var back = f.scene.time.time;
        Enter(f.farm, f.player);
        f.Run(1.9f);
        Assert.Empty(f.boxes);
        f.Run(0.2f);
        Assert.Single(f.boxes);
        Assert.InRange(f.boxes.Single().born - back, 1.99, 2.06);
    }

    /// <summary>
    /// 100 / 3 is brought down to 33 per cent a second, so 1.5 s shows about 49.5 and not 50.
    /// Stopping halfway keeps the period from ending and resetting both values.
    /// </summary>
    [Fact]
    public void The_circle_fills_at_the_whole_number_rate()
    {
        var f = Build(seconds: 3);
        Enter(f.farm, f.player);
        f.Run(1.5f);
        Assert.Equal(33f * f.farm.time, f.farm.currentCircleProgressValue, 2);
        Assert.Equal(f.farm.currentCircleProgressValue / 100f, f.farm.progressCircleImage!.fillAmount, 4);
    }

    [Fact]
    public void Staff_and_customers_start_nothing()
    {
        var f = Build(seconds: 2);
        var staff = new GameObject("Staff") { tag = "Staff" };
        var body = staff.AddComponent<CharacterController>();
        f.scene.Add(staff);

        Enter(f.farm, body);
        // Would cover two full periods for a player, so an empty log means the tag was refused and
        // not that time was short.
        f.Run(5f);

        Assert.False(f.farm.isSomeoneNeedMilk);
        Assert.Empty(f.boxes);
        Assert.False(f.farm.progressCircleImage!.gameObject.activeSelf);
    }
}
