/*
 * Takes a crop field through its cycle of sowing, watering, harvesting and box collection, and
 * checks both the single tiles and the field as a whole. Tests call the field's callbacks directly
 * with points or a sphere, in place of particles and a cutting tool. Each call moves the tiles it
 * reaches, and the field changes state and announces it only when its last tile has made the step.
 * Order matters: a tile must be sown before water acts on it and watered before it can be
 * harvested. FieldFixture builds the scene, records the announcements and steps time in frames of
 * 0.025 seconds.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Tests.Fields;

public sealed class CropFieldTests
{
    /// <summary>
    /// Points on the x axis keep distances easy to read: the gap between two of them is the
    /// difference of their x values.
    /// </summary>
    private static Vector3 X(float x) => new(x, 0f, 0f);

    /// <summary>
    /// Expected tiles are indices in child order. In the already sown case, the point at 0.9 is 0.9
    /// from tile 0 and 1.1 from tile 1; tile 0 wins but is sown, so the point is lost. In the
    /// height case tile 0 is 3 away and tile 1 is 2 away, so tile 1 wins, though tile 0 lies
    /// directly above the point. The range limit is exclusive: 4999 sows, 5000 does not.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], int[]> SeedCases => new()
    {
        // name, tile positions in child order, seed points in order, tiles expected sown
        { "tie goes to the earlier tile", new[] { X(-1), X(1) }, new[] { X(0) }, new[] { 0 } },
        { "tie follows child order, not position", new[] { X(1), X(-1) }, new[] { X(0) }, new[] { 0 } },
        { "nearest wins over child order", new[] { X(0), X(3) }, new[] { X(2) }, new[] { 1 } },
        { "5000 or more away reaches no tile", new[] { X(0) }, new[] { X(5000), X(-6000) }, Array.Empty<int>() },
        { "just under 5000 still sows", new[] { X(0) }, new[] { X(4999) }, new[] { 0 } },
        { "nearest already sown: point ignored though an empty tile is almost as close",
            new[] { X(0), X(2) }, new[] { X(0), X(0.9f) }, new[] { 0 } },
        { "several points on one tile sow it once", new[] { X(0), X(5) }, new[] { X(0.1f), X(-0.2f), X(0.3f) }, new[] { 0 } },
        { "3D distance counts height", new[] { new Vector3(0, 3, 0), X(2) }, new[] { X(0) }, new[] { 1 } },
    };

    /// <summary>
    /// The nearest tile is picked first and its state matters only afterwards, so a point never
    /// passes on to the next empty tile.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeedCases))]
    public void Seed_points_sow_the_nearest_empty_tile(string name, Vector3[] tilePositions, Vector3[] points, int[] expectSown)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var f = new FieldFixture(tilePositions);

        f.field.SeedsCollidedCallBack(points);

        var sown = new List<int>();
        for (var i = 0; i < f.tiles.Count; i++)
            if (f.tiles[i].IsSown()) sown.Add(i);
        // The indices are collected in ascending order, so a case must list its expected tiles
        // that way too.
        Assert.Equal(expectSown, sown);
        // The count follows tiles, not points: three points on one tile add 1.
        Assert.Equal(expectSown.Length, f.field.sownTileCount);
        foreach (var i in expectSown)
        {
            var crop = f.tiles[i].instantiatedCrop;
            Assert.NotNull(crop);
            Assert.Same(f.tiles[i].cropParent, crop!.transform.parent);
            Assert.Equal(f.tiles[i].transform.position, crop.transform.position);
        }
    }

    [Fact]
    public void Water_points_act_only_on_sown_tiles_and_an_empty_tile_can_be_watered_once_sown()
    {
        using var f = new FieldFixture(X(0), X(2));

        // Water on an empty tile is dropped and not remembered, so the tile still needs water
        // after it is sown.
        f.field.WaterCollidedCallBack(new[] { X(0) });
        Assert.Equal(new[] { FieldState.Empty, FieldState.Empty }, f.TileStates());
        Assert.Equal(0, f.field.wateredTileCount);

        f.field.SeedsCollidedCallBack(new[] { X(0) });
        // The first two points both fall to tile 0 and count once. The third is nearest to the
        // empty tile at 2 and does nothing.
        f.field.WaterCollidedCallBack(new[] { X(0.2f), X(-0.1f), X(1.9f) });

        Assert.Equal(new[] { FieldState.Watered, FieldState.Empty }, f.TileStates());
        Assert.Equal(1, f.field.wateredTileCount);
    }

    [Fact]
    public void The_harvest_sphere_takes_watered_tiles_within_its_local_scale_x_boundary_included()
    {
        // With radius 2 at the origin, the first two tiles lie exactly on the boundary, the third
        // is 0.01 outside, and the last two are well inside.
        using var f = new FieldFixture(X(2), new Vector3(0, 0, -2), X(2.01f), X(-1), X(0.5f));
        // Sow and water all but the last tile, which stays sown inside the sphere.
        f.field.SeedsCollidedCallBack(f.Positions());
        f.field.WaterCollidedCallBack(new[] { X(2), new Vector3(0, 0, -2), X(2.01f), X(-1) });

        f.field.HarvestIt(f.Sphere(Vector3.Zero, 2f));

        Assert.Equal(new[] { FieldState.Harvested, FieldState.Harvested, FieldState.Watered, FieldState.Harvested, FieldState.Sown },
            f.TileStates());
        Assert.Equal(3, f.field.harvestedTileCount);
        Assert.Equal(3, f.log.Count("harvest this tile"));
        Assert.Equal(3, f.log.Count("CheckHarvestedTileCount"));

        // A later step over the same tiles harvests nothing twice.
        f.field.HarvestIt(f.Sphere(Vector3.Zero, 2f));
        Assert.Equal(3, f.field.harvestedTileCount);
    }

    [Fact]
    public void The_harvest_radius_is_the_local_scale_not_the_world_scale()
    {
        // A distance of 1.5 lies between the local radius of 1 and the world radius of 2, so the
        // tile stays watered only if the local scale is used.
        using var f = new FieldFixture(X(1.5f));
        f.SowAll();
        f.WaterAll();
        var parent = new GameObject("Scaled");
        parent.transform.localScale = new Vector3(2f);
        var sphere = new GameObject("Sphere", parent);
        sphere.transform.localScale = new Vector3(1f); // world radius would be 2
        f.scene.Add(parent);

        f.field.HarvestIt(sphere.transform);

        Assert.True(f.tiles[0].IsWatered());
    }

    [Fact]
    public void The_field_moves_only_on_the_last_tile_of_each_step_and_announces_each_step_once()
    {
        using var f = new FieldFixture(UnitType.grapeField1, X(0), X(2));

        f.field.SeedsCollidedCallBack(new[] { X(0) });
        Assert.Equal(FieldState.Empty, f.field.cropFieldState);
        Assert.Empty(f.events);

        // The repeated point must not count twice or announce the step again.
        f.field.SeedsCollidedCallBack(new[] { X(2), X(2) });
        Assert.Equal(FieldState.Sown, f.field.cropFieldState);
        Assert.Equal(new[] { "sown" }, f.events);
        Assert.Equal(1, f.log.Count("field fully sown"));

        f.field.WaterCollidedCallBack(new[] { X(0) });
        Assert.Equal(FieldState.Sown, f.field.cropFieldState);
        f.field.WaterCollidedCallBack(new[] { X(2) });
        Assert.Equal(FieldState.Watered, f.field.cropFieldState);
        Assert.Equal(new[] { "sown", "watered" }, f.events);

        // The tiles are 2 apart, so a radius of 0.5 cuts one at a time and shows the field waiting
        // for the second.
        f.field.HarvestIt(f.Sphere(X(0), 0.5f));
        Assert.Equal(FieldState.Watered, f.field.cropFieldState);
        f.field.HarvestIt(f.Sphere(X(2), 0.5f));
        Assert.Equal(FieldState.Harvested, f.field.cropFieldState);
        Assert.Equal(new[] { "sown", "watered", "harvested" }, f.events);

        // The boxes appear once the crops have shrunk away, about a second after the announcement.
        Assert.Null(f.tiles[1].instantiatedProductBox);
        // At 0.025 seconds a frame this runs 40 frames plus one.
        f.Seconds(1f);
        Assert.Equal(2, f.log.Count("harvest tile done"));
        var boxes = new[] { f.tiles[0].instantiatedProductBox!, f.tiles[1].instantiatedProductBox! };
        Assert.All(boxes, b => Assert.True(GameObject.Exists(b)));
        Assert.Same(f.tiles[0].transform, boxes[0].transform.parent!.parent);

        // Boxes may be taken in any order; the second tile goes first here. Its tile empties at
        // once, while the field waits for the last box.
        f.field.ProductBoxGrapped(f.tiles[1]);
        Assert.Equal(FieldState.Harvested, f.field.cropFieldState);
        Assert.Equal(FieldState.Empty, f.tiles[1].cropTileState);
        f.field.ProductBoxGrapped(f.tiles[0]);

        // The grab announcement carries the unit type, not the field as the other three do.
        Assert.Equal(new[] { "sown", "watered", "harvested", "grabbed:grapeField1" }, f.events);
        Assert.Equal(FieldState.Empty, f.field.cropFieldState);
        // All four counters return to zero with the last box, so the next cycle counts from the
        // start.
        Assert.Equal(new[] { 0, 0, 0, 0 },
            new[] { f.field.sownTileCount, f.field.wateredTileCount, f.field.harvestedTileCount, f.field.grabbedTileCount });
        Assert.Equal(new[] { FieldState.Empty, FieldState.Empty }, f.TileStates());

        // Grabbed boxes are checked a moment later, after 9 frames, not directly after the call.
        f.Seconds(0.2f);
        Assert.All(boxes, b => Assert.False(b.activeInHierarchy));

        // The next cycle starts at once.
        f.SowAll();
        Assert.Equal(FieldState.Sown, f.field.cropFieldState);
        Assert.Equal(new[] { "sown", "watered", "harvested", "grabbed:grapeField1", "sown" }, f.events);
    }

    [Fact]
    public void Boxes_taken_before_the_harvest_ends_empty_their_tiles_while_the_field_stays_watered()
    {
        using var f = new FieldFixture(X(0), X(4));
        f.SowAll();
        f.WaterAll();
        // Only the tile at 0 is within reach; the one at 4 stays watered, so the field's harvest
        // is incomplete.
        f.field.HarvestIt(f.Sphere(X(0), 0.5f));
        f.Seconds(1f);

        f.field.ProductBoxGrapped(f.tiles[0]);

        Assert.Equal(FieldState.Watered, f.field.cropFieldState);
        Assert.Equal(new[] { FieldState.Empty, FieldState.Watered }, f.TileStates());
        // Neither a harvested nor a grabbed announcement may appear, since one tile has yet to be
        // cut.
        Assert.Equal(new[] { "sown", "watered" }, f.events);
    }

    /// <summary>
    /// With no tiles, a count of zero already equals the number of tiles; that must not pass for a
    /// completed step.
    /// </summary>
    [Fact]
    public void A_field_without_tiles_never_leaves_empty()
    {
        using var f = new FieldFixture();

        f.field.SeedsCollidedCallBack(new[] { X(0), X(1) });
        f.field.WaterCollidedCallBack(new[] { X(0) });
        f.field.HarvestIt(f.Sphere(X(0), 100f));

        Assert.Equal(FieldState.Empty, f.field.cropFieldState);
        Assert.Empty(f.events);
    }

    [Fact]
    public void Tiles_are_gathered_in_child_order_before_the_first_frame()
    {
        // The x positions are deliberately out of order, so a list sorted by position would fail.
        // The fixture fills its own list as it creates the children, which makes that list the
        // child order.
        using var f = new FieldFixture(X(3), X(1), X(2));

        Assert.Equal(f.tiles, f.field.cropTilesList);
        Assert.All(f.tiles, t => Assert.Equal(FieldState.Empty, t.cropTileState));
    }
}
