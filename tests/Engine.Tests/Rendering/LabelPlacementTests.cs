using System.Numerics;

namespace Farm.Engine.Tests.Rendering;

public sealed class LabelPlacementTests
{
    private const float Band = 80f;
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>The HUD's boxes in these cases: a band across the top.</summary>
    private static readonly ScreenRect[] KeepOut = { new(0, 0, 1280, Band) };

    /// <summary>The player in these cases: a figure standing in the middle of the screen.</summary>
    private static readonly ScreenRect Figure = new(610, 330, 60, 110);

    /// <summary>A label: its name, centre, size, priority and depth, and whether it is the figure's own.</summary>
    public sealed record L(string name, float x, float y, float w, float h, int priority = 0, float depth = 10f, bool own = false);

    private static LabelBox[] Place(L[] labels, bool withFigure = false)
    {
        var boxes = labels.Select(l => new LabelBox
        {
            center = new Vector2(l.x, l.y), size = new Vector2(l.w, l.h), priority = l.priority, depth = l.depth, ofFigure = l.own,
        }).ToArray();
        LabelPlacement.Place(boxes, Screen, KeepOut, withFigure ? Figure : null, new int[boxes.Length]);
        return boxes;
    }

    private static bool Overlap(in LabelBox a, ScreenRect r) =>
        a.placed.X + a.size.X * 0.5f > r.x && a.placed.X - a.size.X * 0.5f < r.x + r.width &&
        a.placed.Y + a.size.Y * 0.5f > r.y && a.placed.Y - a.size.Y * 0.5f < r.y + r.height;

    private static bool Overlap(in LabelBox a, in LabelBox b) =>
        MathF.Abs(a.placed.X - b.placed.X) < (a.size.X + b.size.X) * 0.5f &&
        MathF.Abs(a.placed.Y - b.placed.Y) < (a.size.Y + b.size.Y) * 0.5f;

    public static TheoryData<string, L[], string[], string[]> Cases => new()
    {
        // case, labels, those that keep their place, those not drawn
        { "apart: every label where it was", new[] { new L("a", 200, 300, 80, 20), new L("b", 500, 300, 80, 20) }, new[] { "a", "b" }, Array.Empty<string>() },
        { "reaching into the band: moved below it", new[] { new L("name", 640, 75, 120, 24) }, Array.Empty<string>(), Array.Empty<string>() },
        { "wholly under the band: moved just below it", new[] { new L("name", 640, 30, 120, 24) }, Array.Empty<string>(), Array.Empty<string>() },
        {
            // Below the band its place is taken by a count and the next by another: nowhere near to go.
            "under the band with no room below: not drawn",
            new[] { new L("name", 640, 30, 120, 24), new L("c1", 640, 95, 300, 26, 1), new L("c2", 640, 123, 300, 26, 1), new L("c3", 640, 151, 300, 26, 1) },
            new[] { "c1", "c2", "c3" }, new[] { "name" }
        },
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
            Assert.Equal(1f, b.alpha);
            if (kept.Contains(n)) Assert.True(b.placed == b.center, $"{name}: {n} moved to {b.placed}");
            // Moving is straight up or down, and only as far as it takes.
            Assert.Equal(b.center.X, b.placed.X);
            var allowed = b.center.Y - b.size.Y * 0.5f < Band ? Band + b.size.Y : b.size.Y * LabelPlacement.MaxShiftHeights;
            Assert.True(MathF.Abs(b.placed.Y - b.center.Y) <= allowed + 0.01f, $"{name}: {n} moved too far");
            for (var j = 0; j < i; j++)
                if (boxes[j].shown) Assert.False(Overlap(b, boxes[j]), $"{name}: {n} overlaps {labels[j].name}");
        }
    }

    public static TheoryData<string, L, bool, float, float> EdgeCases => new()
    {
        // case, the label, drawn, its opacity (lowest, highest)
        { "inside: as it is", new L("a", 640, 400, 120, 24), true, 1f, 1f },
        { "over the right edge: slid in, whole", new L("a", 1250, 400, 120, 24), true, 1f, 1f },
        { "over the left edge: slid in, whole", new L("a", 20, 400, 120, 24), true, 1f, 1f },
        { "over the bottom edge: lifted in, whole", new L("a", 640, 712, 120, 24), true, 1f, 1f },
        { "its anchor just off the right edge: fading", new L("a", 1280 + 12, 400, 120, 24), true, 0.2f, 0.8f },
        { "its anchor just below the screen: fading", new L("a", 640, 720 + 24, 120, 24), true, 0.2f, 0.5f },
        { "its anchor well off the screen: gone", new L("a", -40, 400, 120, 24), false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void A_label_is_drawn_whole_on_the_screen_and_fades_as_its_anchor_leaves_it(string name, L label, bool drawn, float least, float most)
    {
        var b = Place(new[] { label })[0];
        Assert.True(drawn == b.shown, $"{name}: shown {b.shown}");
        if (!drawn) return;
        Assert.True(b.alpha >= least && b.alpha <= most, $"{name}: opacity {b.alpha}");
        var left = b.placed.X - b.size.X * 0.5f;
        var right = b.placed.X + b.size.X * 0.5f;
        Assert.True(left >= LabelPlacement.Margin - 0.01f && right <= Screen.X - LabelPlacement.Margin + 0.01f, $"{name}: x {left}..{right}");
        Assert.True(b.top >= Band && b.bottom <= Screen.Y - LabelPlacement.Margin + 0.01f, $"{name}: y {b.top}..{b.bottom}");
        // Sliding in keeps it as near its place as the screen allows.
        if (label.x >= label.w * 0.5f + LabelPlacement.Margin && label.x <= Screen.X - label.w * 0.5f - LabelPlacement.Margin) Assert.Equal(label.x, b.placed.X);
    }

    public static TheoryData<string, L[], string[]> FigureCases => new()
    {
        // case, labels, those not drawn; every label drawn is off the figure unless it is the figure's own
        { "a name over the figure's middle moves off it", new[] { new L("Grape Shop", 640, 380, 160, 30) }, Array.Empty<string>() },
        { "a name over the figure's head moves above it", new[] { new L("Grape Shop", 640, 335, 160, 30) }, Array.Empty<string>() },
        { "a name beside the figure stays", new[] { new L("Winery", 400, 380, 120, 30) }, Array.Empty<string>() },
        { "the figure's own count stays over it", new[] { new L("3/5", 640, 330, 50, 30, 2, own: true) }, Array.Empty<string>() },
        {
            // Above it the figure's count, below it another name: the name over the figure has nowhere near to go.
            "boxed in over the figure: not drawn",
            new[]
            {
                new L("3/5", 640, 312, 60, 30, 2, own: true), new L("count", 640, 458, 200, 30, 1),
                new L("Grape Shop", 640, 385, 160, 30),
            },
            new[] { "Grape Shop" }
        },
    };

    [Theory]
    [MemberData(nameof(FigureCases))]
    public void No_label_covers_the_figure_but_its_own(string name, L[] labels, string[] hidden)
    {
        var boxes = Place(labels, withFigure: true);
        for (var i = 0; i < labels.Length; i++)
        {
            var b = boxes[i];
            var l = labels[i];
            Assert.True(hidden.Contains(l.name) != b.shown, $"{name}: {l.name} shown {b.shown}");
            if (!b.shown) continue;
            if (l.own) Assert.Equal(b.center, b.placed);
            else Assert.False(Overlap(b, Figure), $"{name}: {l.name} at {b.placed} covers the figure");
            Assert.Equal(l.x, b.placed.X);
            for (var j = 0; j < i; j++)
                if (boxes[j].shown) Assert.False(Overlap(b, boxes[j]), $"{name}: {l.name} overlaps {labels[j].name}");
        }
    }
    [Fact]
    public void A_name_just_over_its_count_is_always_drawn_wherever_the_pair_falls()
    {
        // A pad's name over its price (sizes as drawn at 640 x 360): the name must step up just
        // clear of the price, and that exact place must never be lost to rounding, wherever on the
        // screen the pair falls.
        var lost = new List<string>();
        for (var x = 120f; x < 1200f; x += 7.37f)
        for (var y = 150f; y < 600f; y += 13.91f)
        {
            var boxes = Place(new[] { new L("price", x, y + 10.79f, 24.35631f, 20.055515f, 1), new L("name", x + 9.92f, y, 41.41232f, 14.53064f) });
            if (!boxes[1].shown) lost.Add($"({x}, {y})");
            else Assert.False(Overlap(boxes[0], boxes[1]));
        }
        Assert.True(lost.Count == 0, $"{lost.Count} names not drawn, first at {lost.FirstOrDefault()}");
    }
}
