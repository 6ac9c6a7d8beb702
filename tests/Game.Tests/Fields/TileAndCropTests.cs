/*
 * Follows a field tile through sowing, watering, harvest and the taking of its box, and checks the
 * crop, the soil and the box at each stage. The stages have to run in that order, and the scene
 * must be stepped between them for the tweens to move. Most tests use the shared fixture; the last
 * builds a field from the templates, because it checks that a tile hides its crop and box after a
 * cycle and brings the same objects back in the next.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Level;

namespace Farm.Game.Tests.Fields;

public sealed class TileAndCropTests
{
    [Fact]
    public void Watering_grows_the_crop_to_twice_its_size_and_darkens_the_soil_in_one_second()
    {
        using var f = new FieldFixture(Vector3.Zero);
        f.SowAll();
        var tile = f.tiles[0];
        var crop = tile.instantiatedCrop!.transform;
        Assert.Equal(Vector3.One, crop.localScale);

        f.WaterAll();
        f.Steps(20); // half way: the out-back curve overshoots past the end value
        Assert.True(crop.localScale.X > 2f);
        // Runs well past the end of the one-second tween, so the overshoot has settled and the
        // size can be compared exactly.
        f.Seconds(1f);

        Assert.Equal(new Vector3(2f), crop.localScale);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.3f), tile.tileRenderer!.material.color);
    }

    [Fact]
    public void Harvest_shrinks_the_crop_then_spawns_the_box_and_hides_the_crop()
    {
        using var f = new FieldFixture(Vector3.Zero);
        f.SowAll();
        f.WaterAll();
        f.Seconds(1f);
        var tile = f.tiles[0];
        var crop = tile.instantiatedCrop!.gameObject;

        f.field.HarvestIt(f.Sphere(Vector3.Zero, 1f));
        // 38 frames of 0.025 s are 0.95 s and the three after them make 1.025 s, so the swap from
        // crop to box must happen around the one-second mark and not earlier.
        f.Steps(38);
        Assert.True(crop.activeInHierarchy);
        Assert.Null(tile.instantiatedProductBox);
        f.Steps(3);

        // The tile keeps the shrunk crop hidden for its next sowing.
        Assert.False(crop.activeInHierarchy);
        var box = tile.instantiatedProductBox!;
        Assert.Same(tile.cropParent, box.transform.parent);
        Assert.Equal(tile.transform.position, box.transform.position);
        Assert.Equal(Quaternion.Identity, box.transform.rotation);
        Assert.Equal(1, f.log.Count("harvest tile done"));
    }

    [Fact]
    public void Taking_the_box_dries_the_soil_back_to_white()
    {
        using var f = new FieldFixture(Vector3.Zero);
        f.SowAll();
        f.WaterAll();
        // No frame passes between watering and this harvest, so the crop has had no time to grow;
        // the tile must still produce its box within the second that follows.
        f.field.HarvestIt(f.Sphere(Vector3.Zero, 1f));
        f.Seconds(1f);

        // Called directly, in place of the callback that a box gives when its flight to the bag
        // ends.
        f.field.ProductBoxGrapped(f.tiles[0]);
        f.Seconds(1f);

        Assert.Equal(Color.White, f.tiles[0].tileRenderer!.material.color);
    }

    [Fact]
    public void Shrinking_a_crop_that_no_longer_exists_does_nothing_and_never_calls_back()
    {
        using var f = new FieldFixture();
        var go = f.scene.Spawn(FieldFixture.TestCrop, Vector3.Zero);
        var crop = go.GetComponent<Crop>()!;
        f.scene.Destroy(go);
        f.Steps(1);
        var called = 0;

        crop.ScaleDownClosure(_ => called++);
        // Longer than the second a harvested crop takes to shrink, so a late callback would be
        // counted too.
        f.Seconds(1.5f);

        Assert.Equal(0, called);
    }

    [Fact]
    public void A_shrunk_crop_calls_back_with_true_once_and_is_destroyed()
    {
        using var f = new FieldFixture();
        var go = f.scene.Spawn(FieldFixture.TestCrop, Vector3.Zero);
        var results = new List<bool>();

        go.GetComponent<Crop>()!.ScaleDownClosure(results.Add);
        f.Seconds(1f);

        // Collecting the results in a list checks the value and the number of calls together: a
        // second call would add a second entry.
        Assert.Equal(new[] { true }, results);
        // This crop was spawned without a tile and is destroyed, whereas a tile's own crop is only
        // hidden after its harvest.
        Assert.False(GameObject.Exists(go));
    }

    [Fact]
    public void A_tile_shows_its_kept_crop_and_box_again_as_new_ones_and_nobody_sees_them_while_kept()
    {
        var scene = new Scene();
        var root = new GameObject("Field");
        // Away from the origin, so a crop or box left at world zero would fail the position checks
        // below.
        root.transform.position = new Vector3(4f, 0f, -2f);
        var field = FieldTemplates.BuildField(root, UnitType.grapeField1, 1, 1, 1.4f, 1.6f,
            FieldAssets.GrapeCrop, FieldTemplates.GrapeBox);
        scene.Add(root);
        scene.Load();
        scene.Step(FieldFixture.Dt);
        var tile = field.cropTilesList[0];
        // Stands in for the contact points of the seeds and the water; the tile's own position is
        // sure to hit it.
        var at = new[] { tile.transform.position };
        var sphere = new GameObject("Sphere");
        sphere.transform.position = tile.transform.position;
        scene.Add(sphere);

        void Seconds(float s)
        {
            // Rounds up and adds one frame, so a tween of exactly this length is over: 1 s at
            // 0.025 s gives 40 + 1 = 41 steps, and 0.4 s gives 16 + 1 = 17.
            for (var i = 0; i < (int)MathF.Ceiling(s / FieldFixture.Dt) + 1; i++) scene.Step(FieldFixture.Dt);
        }

        // Sow, water, harvest, lift the box and take it: returns the crop and the box of the cycle.
        (GameObject crop, GameObject box) Cycle()
        {
            field.SeedsCollidedCallBack(at);
            var crop = tile.instantiatedCrop!.gameObject;
            Assert.True(crop.activeInHierarchy);
            Assert.Same(tile.cropParent, crop.transform.parent);
            Assert.Equal(tile.transform.position, crop.transform.position);
            // Holds for the second sowing as well, although the kept crop was last seen shrunk.
            Assert.Equal(Vector3.One, crop.transform.localScale);
            field.WaterCollidedCallBack(at);
            Seconds(1f);
            field.HarvestIt(sphere.transform);
            Seconds(1f);

            var box = tile.instantiatedProductBox!;
            var productBox = box.GetComponent<ProductBox>()!;
            Assert.True(box.activeInHierarchy);
            Assert.False(crop.activeInHierarchy);
            Assert.Same(tile.cropParent, box.transform.parent);
            Assert.Equal(tile.transform.position, box.transform.position);
            Assert.Equal(Vector3.One, box.transform.localScale);
            Assert.Contains(box.GetComponent<BoxCollider>()!, scene.physics.colliders);
            Assert.Same(box, FarmView.BoxOn(tile));

            // Claims the box as a carrier does, before it is sent flying.
            productBox.GetProductData();
            // The landing is what tells the field that the box was taken, so the tile reacts only
            // after the flight.
            productBox.AttractToPlayer(new Vector3(0f, 0f, 3f), _ => field.ProductBoxGrapped(tile));
            // Leaves time for the flight and for the box to be put away; the checks after the
            // cycle expect it hidden.
            Seconds(0.4f);
            return (crop, box);
        }

        var (crop1, box1) = Cycle();
        // Kept: hidden, out of the physics, and gone for whoever looks at the tile.
        Assert.False(box1.activeInHierarchy);
        Assert.DoesNotContain(box1.GetComponent<BoxCollider>()!, scene.physics.colliders);
        Assert.Null(FarmView.BoxOn(tile));
        var tweens = scene.tweens.activeCount;
        tile.GrabProductBox();
        Assert.Equal(tweens + 1, scene.tweens.activeCount); // the soil's colour only: a kept box does not shrink again
        Seconds(1f);

        // The next cycle takes the kept ones back instead of spawning new ones.
        field.SeedsCollidedCallBack(at);
        // Compares identity, not looks: a newly spawned crop would fail here even if it were equal
        // in every value.
        Assert.Same(crop1, tile.instantiatedCrop!.gameObject);
        Assert.True(crop1.activeInHierarchy);
        Assert.Equal(Vector3.One, crop1.transform.localScale);
        Assert.Equal(tile.transform.position, crop1.transform.position);
        field.WaterCollidedCallBack(at);
        Seconds(1f);
        field.HarvestIt(sphere.transform);
        // Stops on the very frame that shows the box, since a full second as in Cycle would let
        // its first frame pass and spoil the readiness check below. The kept box is still
        // referenced while hidden, so its active flag is polled and not null. The cap of 41 frames
        // ends the wait if the box never appears, and the active check then fails.
        for (var i = 0; i < 41 && tile.instantiatedProductBox!.activeSelf == false; i++) scene.Step(FieldFixture.Dt);
        var again = tile.instantiatedProductBox!;
        Assert.Same(box1, again);
        Assert.True(again.activeInHierarchy);
        var box = again.GetComponent<ProductBox>()!;
        Assert.False(box.IsReadyToPick()); // not before its first frame, as a new box
        scene.Step(FieldFixture.Dt);
        Assert.True(box.IsReadyToPick());
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(tile.transform.position, again.transform.position);
        Assert.Equal(Vector3.Zero, box.boxPosInGrid);
        scene.End();
    }
}
