using System.Numerics;
using Farm.Engine;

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
        f.Seconds(1f);

        Assert.Equal(new Vector3(2f), crop.localScale);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.3f), tile.tileRenderer!.material.color);
    }

    [Fact]
    public void Harvest_shrinks_the_crop_then_spawns_the_box_and_destroys_the_crop()
    {
        using var f = new FieldFixture(Vector3.Zero);
        f.SowAll();
        f.WaterAll();
        f.Seconds(1f);
        var tile = f.tiles[0];
        var crop = tile.instantiatedCrop!.gameObject;

        f.field.HarvestIt(f.Sphere(Vector3.Zero, 1f));
        f.Steps(38);
        Assert.True(GameObject.Exists(crop));
        Assert.Null(tile.instantiatedProductBox);
        f.Steps(3);

        Assert.False(GameObject.Exists(crop));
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
        f.field.HarvestIt(f.Sphere(Vector3.Zero, 1f));
        f.Seconds(1f);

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

        Assert.Equal(new[] { true }, results);
        Assert.False(GameObject.Exists(go));
    }
}
