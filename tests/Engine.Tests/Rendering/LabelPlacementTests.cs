using System.Numerics;

namespace Farm.Engine.Tests.Rendering;

public sealed class LabelPlacementTests
{
    private const float Band = 80f;

    /// <summary>A label: its name, centre, size, priority and depth.</summary>
    public sealed record L(string name, float x, float y, float w, float h, int priority = 0, float depth = 10f);

    private static LabelBox[] Place(L[] labels)
    {
        var boxes = labels.Select(l => new LabelBox
        {
            center = new Vector2(l.x, l.y), size = new Vector2(l.w, l.h), priority = l.priority, depth = l.depth,
        }).ToArray();
        LabelPlacement.Place(boxes, Band, new int[boxes.Length]);
        return boxes;
    }

    private static bool Overlap(in LabelBox a, in LabelBox b) =>
        MathF.Abs(a.placed.X - b.placed.X) < (a.size.X + b.size.X) * 0.5f &&
        MathF.Abs(a.placed.Y - b.placed.Y) < (a.size.Y + b.size.Y) * 0.5f;

    public static TheoryData<string, L[], string[], string[]> Cases => new()
    {
        // case, labels, those that keep their place, those not drawn
        { "apart: every label where it was", new[] { new L("a", 200, 300, 80, 20), new L("b", 500, 300, 80, 20) }, new[] { "a", "b" }, Array.Empty<string>() },
        { "reaching into the band: moved below it", new[] { new L("name", 640, 75, 120, 24) }, Array.Empty<string>(), Array.Empty<string>() },
        { "wholly under the band: not drawn", new[] { new L("name", 640, 30, 120, 24) }, Array.Empty<string>(), new[] { "name" } },
        {
            // "Grape Shop0/10": the count keeps its place, the name moves clear.
            "a name running into its count",
            new[] { new L("name", 600, 300, 140, 24, 0, 9f), new L("count", 660, 304, 70, 28, 1, 11f) },
            new[] { "count" }, Array.Empty<string>()
        },
        {
            "MAX over a name and a count",
            new[] { new L("name", 640, 300, 140, 24), new L("count", 640, 300, 70, 28, 1), new L("MAX", 640, 300, 60, 30, 2) },
            new[] { "MAX" }, Array.Empty<string>()
        },
        {
            // Two names of the same weight: the nearer stays.
            "two names, one nearer",
            new[] { new L("far", 640, 300, 140, 24, 0, 30f), new L("near", 650, 305, 140, 24, 0, 8f) },
            new[] { "near" }, Array.Empty<string>()
        },
        {
            // Just below the band, a name pushed by its count cannot go up into the band: it goes down.
            "pushed near the band: it goes the other way",
            new[] { new L("name", 640, 100, 140, 24), new L("count", 640, 100, 70, 28, 1) },
            new[] { "count" }, Array.Empty<string>()
        },
        {
            // Boxed in on every side within its reach: not drawn rather than overlapping.
            "no clear place near: not drawn",
            new[]
            {
                new L("name", 640, 300, 140, 24),
                new L("c1", 640, 300, 300, 40, 1), new L("c2", 640, 342, 300, 40, 1), new L("c3", 640, 258, 300, 40, 1),
                new L("c4", 640, 384, 300, 40, 1), new L("c5", 640, 216, 300, 40, 1),
            },
            new[] { "c1", "c2", "c3", "c4", "c5" }, new[] { "name" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Labels_stay_below_the_band_and_clear_of_each_other(string name, L[] labels, string[] kept, string[] hidden)
    {
        var boxes = Place(labels);
        for (var i = 0; i < labels.Length; i++)
        {
            var b = boxes[i];
            var n = labels[i].name;
            Assert.True(hidden.Contains(n) != b.shown, $"{name}: {n} shown {b.shown}");
            if (!b.shown) continue;
            Assert.True(b.top >= Band, $"{name}: {n} reaches into the band (top {b.top})");
            if (kept.Contains(n)) Assert.True(b.placed == b.center, $"{name}: {n} moved to {b.placed}");
            // Moving is straight up or down, and only as far as it takes.
            Assert.Equal(b.center.X, b.placed.X);
            Assert.True(MathF.Abs(b.placed.Y - b.center.Y) <= b.size.Y * LabelPlacement.MaxShiftHeights + 0.01f, $"{name}: {n} moved too far");
            for (var j = 0; j < i; j++)
                if (boxes[j].shown) Assert.False(Overlap(b, boxes[j]), $"{name}: {n} overlaps {labels[j].name}");
        }
    }
}
