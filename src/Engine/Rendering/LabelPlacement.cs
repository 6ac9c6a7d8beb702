using System.Numerics;

namespace Farm.Engine;

/// <summary>One world label as it would be drawn on the screen: its box (pixels), how much it matters, how far it is.</summary>
public struct LabelBox
{
    public Vector2 center;
    public Vector2 size;

    /// <summary>Higher stays where it is; lower moves out of its way.</summary>
    public int priority;

    /// <summary>Distance from the camera; of two labels that matter the same, the nearer stays.</summary>
    public float depth;

    /// <summary>Set by <see cref="LabelPlacement.Place"/>: where to draw it, and whether to draw it at all.</summary>
    public Vector2 placed;
    public bool shown;

    public readonly float top => placed.Y - size.Y * 0.5f;
    public readonly float bottom => placed.Y + size.Y * 0.5f;
}

/// <summary>
/// Where world labels go on the screen. The rule, label by label in order of priority (then
/// nearest first):
/// <list type="number">
/// <item>No label is drawn under the HUD's top band: one reaching into it moves down below the
/// band, by at most its own height; one that would have to move further is not drawn.</item>
/// <item>No label overlaps one placed before it: it moves straight up or down to the nearest place
/// clear of every placed label (and of the band), by at most <see cref="MaxShiftHeights"/> of its
/// heights; with no such place it is not drawn.</item>
/// </list>
/// So a building's count keeps its place and its name moves clear, and MAX (the highest priority)
/// stands clear of both.
/// </summary>
public static class LabelPlacement
{
    /// <summary>Pixels kept between two labels.</summary>
    public const float Gap = 2f;

    /// <summary>How far a label may move to get clear, in its own heights.</summary>
    public const float MaxShiftHeights = 2.5f;

    /// <summary>
    /// Places <paramref name="labels"/> (their <see cref="LabelBox.placed"/> and
    /// <see cref="LabelBox.shown"/>) below <paramref name="bandBottom"/> (pixels from the top).
    /// <paramref name="order"/> is scratch of at least the labels' length.
    /// </summary>
    public static void Place(Span<LabelBox> labels, float bandBottom, Span<int> order)
    {
        var n = labels.Length;
        for (var i = 0; i < n; i++) order[i] = i;
        // Insertion sort: priority high first, then near first; the count is small.
        for (var i = 1; i < n; i++)
        {
            var k = order[i];
            var j = i - 1;
            while (j >= 0 && Before(labels[k], labels[order[j]]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }

        for (var o = 0; o < n; o++)
        {
            ref var label = ref labels[order[o]];
            label.placed = label.center;
            label.shown = false;
            var h = label.size.Y;
            var intoBand = bandBottom - (label.center.Y - h * 0.5f);
            if (intoBand > h) continue;
            if (intoBand > 0f) label.placed.Y += intoBand;

            if (FindClear(labels, order[..o], ref label, bandBottom)) label.shown = true;
        }
    }

    private static bool Before(in LabelBox a, in LabelBox b) =>
        a.priority != b.priority ? a.priority > b.priority : a.depth < b.depth;

    /// <summary>Moves the label to the nearest height clear of the placed ones; false when none is near enough.</summary>
    private static bool FindClear(Span<LabelBox> labels, ReadOnlySpan<int> placed, ref LabelBox label, float bandBottom)
    {
        if (Clear(labels, placed, label, label.placed.Y, bandBottom)) return true;
        var start = label.placed.Y;
        var limit = label.size.Y * MaxShiftHeights;
        var best = float.NaN;
        // The places worth trying: just above or just below each placed label it could meet.
        for (var i = 0; i < placed.Length; i++)
        {
            ref readonly var other = ref labels[placed[i]];
            if (!other.shown) continue;
            for (var side = 0; side < 2; side++)
            {
                var y = side == 0 ? other.top - Gap - label.size.Y * 0.5f : other.bottom + Gap + label.size.Y * 0.5f;
                var shift = MathF.Abs(y - start);
                if (shift > limit || (!float.IsNaN(best) && shift >= MathF.Abs(best - start))) continue;
                if (Clear(labels, placed, label, y, bandBottom)) best = y;
            }
        }
        if (float.IsNaN(best)) return false;
        label.placed.Y = best;
        return true;
    }

    private static bool Clear(Span<LabelBox> labels, ReadOnlySpan<int> placed, in LabelBox label, float y, float bandBottom)
    {
        var hw = label.size.X * 0.5f;
        var hh = label.size.Y * 0.5f;
        if (y - hh < bandBottom) return false;
        for (var i = 0; i < placed.Length; i++)
        {
            ref readonly var other = ref labels[placed[i]];
            if (!other.shown) continue;
            var ox = other.size.X * 0.5f + hw + Gap;
            var oy = other.size.Y * 0.5f + hh + Gap;
            if (MathF.Abs(other.placed.X - label.placed.X) < ox && MathF.Abs(other.placed.Y - y) < oy) return false;
        }
        return true;
    }
}
