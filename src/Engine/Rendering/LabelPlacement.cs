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

    /// <summary>The label belongs to the figure kept clear (its own count over it): the figure does not push it.</summary>
    public bool ofFigure;

    /// <summary>Set by <see cref="LabelPlacement.Place"/>: where to draw it, whether to draw it at all, and how opaque.</summary>
    public Vector2 placed;
    public bool shown;
    public float alpha;

    public readonly float top => placed.Y - size.Y * 0.5f;
    public readonly float bottom => placed.Y + size.Y * 0.5f;
}

/// <summary>
/// Where world labels go on the screen. The rule, label by label in order of priority (then
/// nearest first):
/// <list type="number">
/// <item>Every label is drawn whole on the screen: one running over an edge slides in, by
/// <see cref="Margin"/> clear of it. One whose anchor (the point it labels) has left the screen
/// fades as the anchor goes, and is gone once the anchor is <see cref="FadeHeights"/> of its
/// heights beyond the edge.</item>
/// <item>No label is drawn under the HUD's boxes (the counters at the top, the buttons), over the
/// figure kept clear (the player; its own labels excepted), or over a label placed before it: it
/// moves straight up or down to the nearest place clear of all of them and still on the screen, by
/// at most <see cref="MaxShiftHeights"/> of its heights (or, to come out from under a HUD box, just
/// past the box); with no such place it is not drawn.</item>
/// </list>
/// So a building's count keeps its place and its name moves clear, MAX (the highest priority)
/// stands clear of both, and a name over the player moves off the player or is not drawn.
/// </summary>
public static class LabelPlacement
{
    /// <summary>Pixels kept between two labels, and between a label and what it keeps clear of.</summary>
    public const float Gap = 2f;

    /// <summary>Pixels kept between a label and the screen's edge.</summary>
    public const float Margin = 4f;

    /// <summary>How far a label may move to get clear, in its own heights.</summary>
    public const float MaxShiftHeights = 2.5f;

    /// <summary>How far beyond the screen's edge a label's anchor may go before the label is gone, in its heights.</summary>
    public const float FadeHeights = 1.5f;

    /// <summary>
    /// Places <paramref name="labels"/> (their <see cref="LabelBox.placed"/>, <see cref="LabelBox.shown"/>
    /// and <see cref="LabelBox.alpha"/>) on a screen of <paramref name="screen"/> pixels, clear of the
    /// <paramref name="keepOut"/> boxes and of <paramref name="figure"/> when it is given.
    /// <paramref name="order"/> is scratch of at least the labels' length.
    /// </summary>
    public static void Place(Span<LabelBox> labels, Vector2 screen, ReadOnlySpan<ScreenRect> keepOut, ScreenRect? figure, Span<int> order)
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
            label.shown = false;
            label.alpha = 0f;
            label.placed = label.center;
            var h = label.size.Y;
            var hw = label.size.X * 0.5f;
            var hh = h * 0.5f;
            if (h <= 0f || hw * 2f + 2f * Margin > screen.X || h + 2f * Margin > screen.Y) continue;

            // How far the anchor has gone off the screen decides how much is left of the label.
            var off = MathF.Max(MathF.Max(-label.center.X, label.center.X - screen.X), MathF.Max(-label.center.Y, label.center.Y - screen.Y));
            var alpha = off <= 0f ? 1f : 1f - off / (FadeHeights * h);
            if (alpha <= 0f) continue;

            label.placed = new Vector2(
                Math.Clamp(label.center.X, Margin + hw, screen.X - Margin - hw),
                Math.Clamp(label.center.Y, Margin + hh, screen.Y - Margin - hh));
            var figureHere = label.ofFigure ? null : figure;
            if (!FindClear(labels, order[..o], ref label, screen, keepOut, figureHere)) continue;
            label.shown = true;
            label.alpha = alpha;
        }
    }

    private static bool Before(in LabelBox a, in LabelBox b) =>
        a.priority != b.priority ? a.priority > b.priority : a.depth < b.depth;

    /// <summary>Moves the label to the nearest height clear of everything; false when none is near enough.</summary>
    private static bool FindClear(Span<LabelBox> labels, ReadOnlySpan<int> placed, ref LabelBox label, Vector2 screen,
        ReadOnlySpan<ScreenRect> keepOut, ScreenRect? figure)
    {
        if (Clear(labels, placed, label, label.placed.Y, screen, keepOut, figure)) return true;
        var start = label.placed.Y;
        var limit = label.size.Y * MaxShiftHeights;
        var best = float.NaN;
        // The places worth trying: just above or just below each thing it could meet.
        var count = placed.Length + keepOut.Length + (figure != null ? 1 : 0);
        for (var i = 0; i < count; i++)
        {
            float top, bottom;
            var reach = limit;
            if (i < placed.Length)
            {
                ref readonly var other = ref labels[placed[i]];
                if (!other.shown) continue;
                (top, bottom) = (other.top, other.bottom);
            }
            else if (i - placed.Length < keepOut.Length)
            {
                // Out from under a HUD box it may always go, however tall the box.
                var r = keepOut[i - placed.Length];
                (top, bottom) = (r.y, r.y + r.height);
                reach = MathF.Max(limit, r.height + label.size.Y + 2f * Gap);
            }
            else
            {
                var r = figure!.Value;
                (top, bottom) = (r.y, r.y + r.height);
            }
            for (var side = 0; side < 2; side++)
            {
                var y = side == 0 ? top - Gap - label.size.Y * 0.5f : bottom + Gap + label.size.Y * 0.5f;
                var shift = MathF.Abs(y - start);
                if (shift > reach || (!float.IsNaN(best) && shift >= MathF.Abs(best - start))) continue;
                if (Clear(labels, placed, label, y, screen, keepOut, figure)) best = y;
            }
        }
        if (float.IsNaN(best)) return false;
        label.placed.Y = best;
        return true;
    }

    private static bool Clear(Span<LabelBox> labels, ReadOnlySpan<int> placed, in LabelBox label, float y, Vector2 screen,
        ReadOnlySpan<ScreenRect> keepOut, ScreenRect? figure)
    {
        var hw = label.size.X * 0.5f;
        var hh = label.size.Y * 0.5f;
        if (y - hh < Margin - 0.01f || y + hh > screen.Y - Margin + 0.01f) return false;
        var x = label.placed.X;
        for (var i = 0; i < keepOut.Length; i++)
            if (Meets(keepOut[i], x, y, hw, hh)) return false;
        if (figure is { } f && Meets(f, x, y, hw, hh)) return false;
        for (var i = 0; i < placed.Length; i++)
        {
            ref readonly var other = ref labels[placed[i]];
            if (!other.shown) continue;
            // The places tried stand exactly a gap away; rounding must not make that a meeting.
            var ox = other.size.X * 0.5f + hw + Gap - Tolerance;
            var oy = other.size.Y * 0.5f + hh + Gap - Tolerance;
            if (MathF.Abs(other.placed.X - x) < ox && MathF.Abs(other.placed.Y - y) < oy) return false;
        }
        return true;
    }

    /// <summary>Whether a label box centred at (x, y) comes within <see cref="Gap"/> of the rectangle.</summary>
    private static bool Meets(in ScreenRect r, float x, float y, float hw, float hh)
    {
        var g = Gap - Tolerance;
        return x + hw + g > r.x && x - hw - g < r.x + r.width && y + hh + g > r.y && y - hh - g < r.y + r.height;
    }

    /// <summary>Pixels of rounding forgiven where a label is tried exactly a gap from something.</summary>
    private const float Tolerance = 0.01f;
}
