using System.Numerics;
using Farm.Desktop.Rendering;

namespace Farm.Desktop.Tests;

public sealed class ShadowCellsTests
{
    // The game's sun (raylib space), and a filter reach of three 4.7 cm texels.
    private static readonly Vector3 Sun = RaylibSpace.ToRaylib(Shaders.SunTowards);
    private const float Reach = 0.14f;
    private static readonly Vector3 UnitMin = new(-0.5f), UnitMax = new(0.5f);

    private static ShadowCells Ground(float half = 10f, float top = 0f)
    {
        var cells = new ShadowCells();
        cells.Begin(Sun, Reach);
        cells.AddReceiver(new Vector3(-half, top - 0.5f, -half), new Vector3(half, top, half), owner: 0);
        cells.SortReceivers();
        return cells;
    }

    private static Matrix4x4 Box(Vector3 size, Vector3 at, float yawDegrees = 0f) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);

    private static int Cell(float v, float min) => (int)MathF.Floor((v - min) / ShadowCells.CellSize);

    /// <summary>Whether the ray from a point towards the sun passes through the placed unit box.</summary>
    private static bool Blocked(Vector3 point, in Matrix4x4 model)
    {
        Matrix4x4.Invert(model, out var inverse);
        var o = Vector3.Transform(point, inverse);
        var d = Vector3.TransformNormal(Sun, inverse);
        float t0 = 0f, t1 = 1e6f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -0.5f || oa > 0.5f) return false;
                continue;
            }
            var ta = (-0.5f - oa) / da;
            var tb = (0.5f - oa) / da;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
        }
        return t0 <= t1;
    }

    [Fact]
    public void Every_point_of_a_top_in_a_casters_shadow_lies_in_a_marked_cell()
    {
        var random = new Random(20);
        for (var round = 0; round < 40; round++)
        {
            var cells = Ground();
            var size = new Vector3(0.1f + 2f * random.NextSingle(), 0.1f + 3f * random.NextSingle(), 0.1f + 2f * random.NextSingle());
            var at = new Vector3(-4f + 8f * random.NextSingle(), 0.2f + 3f * random.NextSingle(), -4f + 8f * random.NextSingle());
            var model = Box(size, at, 360f * random.NextSingle());
            cells.AddCaster(model, UnitMin, UnitMax, owner: 1);
            var shaded = 0;
            for (var x = -9.95f; x < 10f; x += 0.1f)
            for (var z = -9.95f; z < 10f; z += 0.1f)
            {
                if (!Blocked(new Vector3(x, 0f, z), model)) continue;
                shaded++;
                Assert.True(cells.Marked(0, Cell(x, -10f), Cell(z, -10f)), $"round {round}: ({x:F2}, {z:F2}) is in shadow");
            }
            Assert.True(shaded > 0, $"round {round}: the caster threw no shadow on the test square");
        }
    }

    [Fact]
    public void Cells_beyond_a_casters_reach_stay_unmarked_and_the_mark_follows_the_sunlight()
    {
        var cells = Ground();
        // A 1 m cube standing on the ground at the middle: its shadow falls away from the sun.
        cells.AddCaster(Box(Vector3.One, new Vector3(0f, 0.5f, 0f)), UnitMin, UnitMax, owner: 1);
        var away = new Vector3(-Sun.X, 0f, -Sun.Z) * (1f / Sun.Y);
        Assert.True(cells.Marked(0, Cell(0f, -10f), Cell(0f, -10f)));
        Assert.True(cells.Marked(0, Cell(away.X * 0.9f, -10f), Cell(away.Z * 0.9f, -10f)), "the shadow's far end");
        Assert.False(cells.Marked(0, Cell(-away.X * 2f, -10f), Cell(-away.Z * 2f, -10f)), "towards the sun");
        Assert.False(cells.Marked(0, Cell(6f, -10f), Cell(6f, -10f)));
        var n = (int)MathF.Round(20f / ShadowCells.CellSize);
        var marked = 0;
        for (var i = 0; i < n; i++)
        for (var k = 0; k < n; k++)
            if (cells.Marked(0, i, k)) marked++;
        // The cube's shadow on the ground is about 2.3 m²; the cells marked stay near it.
        Assert.InRange(marked * ShadowCells.CellSize * ShadowCells.CellSize, 2f, 8f);
    }

    [Fact]
    public void A_caster_below_the_top_or_the_box_the_top_belongs_to_marks_nothing()
    {
        var cells = Ground(top: 1f);
        cells.AddCaster(Box(new Vector3(2f, 0.8f, 2f), new Vector3(0f, 0.4f, 0f)), UnitMin, UnitMax, owner: 1);
        cells.AddCaster(Box(new Vector3(20f, 1.5f, 20f), new Vector3(0f, 0.25f, 0f)), UnitMin, UnitMax, owner: 0);
        var n = (int)MathF.Round(20f / ShadowCells.CellSize);
        for (var i = 0; i < n; i++)
        for (var k = 0; k < n; k++)
            Assert.False(cells.Marked(0, i, k), $"cell ({i}, {k})");
    }

    private struct Collect : IStretchSink
    {
        public List<(float x0, float x1, float z0, float z1, float y)> stretches;

        public void Stretch(float x0, float x1, float z0, float z1, float y) => stretches.Add((x0, x1, z0, z1, y));
    }

    [Fact]
    public void Stretches_join_marked_cells_along_a_row_and_cells_hidden_by_a_higher_top_resting_on_them_are_unmarked()
    {
        var cells = new ShadowCells();
        cells.Begin(Vector3.UnitY, 0f);
        // Ground 4 m by 1 m, a path 1.5 m wide laid just over its left part, a bed standing apart.
        cells.AddReceiver(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 0f, 1f), owner: 0);
        cells.AddReceiver(new Vector3(0f, 0.01f, -1f), new Vector3(1.5f, 0.01f, 2f), owner: 1);
        cells.AddReceiver(new Vector3(3f, 0.3f, 0f), new Vector3(5f, 0.6f, 1f), owner: 2);
        cells.SortReceivers();
        Assert.Equal(2, cells[0].owner);
        Assert.Equal(1, cells[1].owner);
        Assert.Equal(0, cells[2].owner);
        // Straight down sunlight: a thin pole over a cell's middle marks that cell, in the first row.
        const float c = ShadowCells.CellSize;
        foreach (var cell in new[] { 0, 4, 7, 8, 14 })
            cells.AddCaster(Box(new Vector3(0.02f, 2f, 0.02f), new Vector3((cell + 0.5f) * c, 1.5f, 0.5f * c)), UnitMin, UnitMax, owner: 9);
        cells.HideCovered();
        var sink = new Collect { stretches = new() };
        cells.Stretches(2, ref sink);
        // Cells 0 and 4 lie under the path (which reaches 1.5 m: six cells of 0.25 m); cell 14 is under the bed, which
        // stands above the ground (its bottom at 0.3 m): the ground shows beneath it, so that one stays.
        Assert.Equal(new[] { (7 * c, 9 * c, 0f, c, 0f), (14 * c, 15 * c, 0f, c, 0f) }, sink.stretches);
    }

    [Fact]
    public void Rows_whose_stretches_begin_and_end_at_the_same_cells_are_joined_and_every_marked_cell_is_covered_once()
    {
        var cells = new ShadowCells();
        cells.Begin(Vector3.UnitY, 0f);
        cells.AddReceiver(new Vector3(0f, -0.5f, 0f), new Vector3(3f, 0f, 2f), owner: 0);
        cells.SortReceivers();
        const float c = ShadowCells.CellSize;
        // (cell along x, row): cells 2-3 in rows 0 and 1, cells 2-4 in row 2, cell 6 in row 1, cell 2-3 again in row 4,
        // and the last cell of the last row (the top's far corner).
        var marked = new[] { (2, 0), (3, 0), (2, 1), (3, 1), (6, 1), (2, 2), (3, 2), (4, 2), (2, 4), (3, 4), (11, 7) };
        foreach (var (i, k) in marked)
            cells.AddCaster(Box(new Vector3(0.02f, 2f, 0.02f), new Vector3((i + 0.5f) * c, 1.5f, (k + 0.5f) * c)), UnitMin, UnitMax, owner: 9);
        var sink = new Collect { stretches = new() };
        cells.Stretches(0, ref sink);
        var expected = new[]
        {
            (2 * c, 4 * c, 0f, 2 * c, 0f), (6 * c, 7 * c, c, 2 * c, 0f), (2 * c, 5 * c, 2 * c, 3 * c, 0f),
            (2 * c, 4 * c, 4 * c, 5 * c, 0f), (11 * c, 12 * c, 7 * c, 8 * c, 0f),
        };
        Assert.Equal(expected.OrderBy(e => (e.Item3, e.Item1)), sink.stretches.OrderBy(e => (e.z0, e.x0)));
        // Each marked cell's centre lies in exactly one stretch, and no stretch covers an unmarked cell.
        for (var i = 0; i < 12; i++)
        for (var k = 0; k < 8; k++)
        {
            var (x, z) = ((i + 0.5f) * c, (k + 0.5f) * c);
            var covering = sink.stretches.Count(s => s.x0 < x && x < s.x1 && s.z0 < z && z < s.z1);
            Assert.Equal(marked.Contains((i, k)) ? 1 : 0, covering);
        }
    }
}
