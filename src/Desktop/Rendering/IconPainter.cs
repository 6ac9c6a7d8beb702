/*
 * Paints small vector icons with raylib's immediate shape calls, so a raylib drawing pass must be
 * open when Draw is called. Draw picks one case per icon and lays its shapes down back to front,
 * since later shapes cover earlier ones. Coordinates are fractions of the side, turned into pixels
 * by P, so an icon scales without any texture. Tri puts triangle corners in the order raylib
 * needs, while Fade and Shade derive opacity and darker tones from the given colours. The only
 * state is a set of constant colours, so calls don't affect one another.
 */
using System.Numerics;
using Farm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// Draws every <see cref="UiIcon"/> from shapes, inside a square given by its top-left corner and
/// side. Coins and diamonds keep their own colours (gold, cyan); the others take the tint.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// These colours are fully opaque, so Fade's product is simply the opacity asked for.
    /// </summary>
    private static readonly RlColor Gold = new(255, 196, 40, 255);
    private static readonly RlColor GoldRim = new(204, 138, 18, 255);
    private static readonly RlColor GoldLight = new(255, 230, 130, 255);
    private static readonly RlColor Cyan = new(70, 220, 255, 255);
    private static readonly RlColor CyanDark = new(25, 150, 205, 255);
    private static readonly RlColor CyanLight = new(190, 248, 255, 255);

    public static void Draw(UiIcon icon, Vector2 topLeft, float side, RlColor tint)
    {
        // Sides under two pixels, including zero and negative ones, draw nothing.
        if (side < 2f || icon == UiIcon.None) return;
        var s = side;
        var o = topLeft;
        var c = o + new Vector2(s * 0.5f, s * 0.5f);
        // The coin and the diamond take only this opacity from the tint; its red, green and blue
        // are ignored there.
        var alpha = tint.A / 255f;
        switch (icon)
        {
            case UiIcon.Coin:
                Raylib.DrawCircleV(c, s * 0.47f, Fade(GoldRim, alpha));
                Raylib.DrawCircleV(c, s * 0.38f, Fade(Gold, alpha));
                Raylib.DrawRing(c, s * 0.27f, s * 0.31f, 0, 360, 32, Fade(GoldRim, alpha * 0.6f));
                // raylib measures angles in degrees from the right, turning clockwise on a y-down
                // screen, so 200 to 250 puts the glint at the upper left.
                Raylib.DrawCircleSector(c, s * 0.3f, 200, 250, 8, Fade(GoldLight, alpha * 0.8f));
                break;
            case UiIcon.Diamond:
            {
                var tl = P(o, s, 0.34f, 0.16f);
                var tr = P(o, s, 0.66f, 0.16f);
                var ml = P(o, s, 0.12f, 0.36f);
                var mr = P(o, s, 0.88f, 0.36f);
                var mc = P(o, s, 0.5f, 0.36f);
                var bottom = P(o, s, 0.5f, 0.9f);
                // The five facets meet at mc without overlapping, so a translucent diamond shows
                // no doubled seams between them.
                Tri(tl, ml, mc, Fade(CyanLight, alpha));
                Tri(tl, mc, tr, Fade(Cyan, alpha));
                Tri(tr, mc, mr, Fade(CyanLight, alpha));
                Tri(ml, bottom, mc, Fade(Cyan, alpha));
                Tri(mc, bottom, mr, Fade(CyanDark, alpha));
                break;
            }
            case UiIcon.Seed:
            {
                var dark = Shade(tint, 0.6f);
                Raylib.DrawRectangleRounded(new Rectangle(o.X + s * 0.2f, o.Y + s * 0.36f, s * 0.6f, s * 0.54f), 0.55f, 8, tint);
                // Two triangles form the neck, which widens from 0.32 to 0.44 of the side and ends
                // at 0.42, below the body's top edge at 0.36, leaving no gap.
                Tri(P(o, s, 0.34f, 0.16f), P(o, s, 0.28f, 0.42f), P(o, s, 0.72f, 0.42f), tint);
                Tri(P(o, s, 0.34f, 0.16f), P(o, s, 0.72f, 0.42f), P(o, s, 0.66f, 0.16f), tint);
                Raylib.DrawRectangleRec(new Rectangle(o.X + s * 0.3f, o.Y + s * 0.33f, s * 0.4f, s * 0.06f), dark);
                Raylib.DrawCircleV(P(o, s, 0.4f, 0.6f), s * 0.05f, dark);
                Raylib.DrawCircleV(P(o, s, 0.58f, 0.66f), s * 0.05f, dark);
                Raylib.DrawCircleV(P(o, s, 0.46f, 0.76f), s * 0.05f, dark);
                break;
            }
            case UiIcon.WateringCan:
                Raylib.DrawRing(P(o, s, 0.44f, 0.42f), s * 0.15f, s * 0.21f, 180, 360, 16, tint);
                Raylib.DrawRectangleRounded(new Rectangle(o.X + s * 0.2f, o.Y + s * 0.4f, s * 0.48f, s * 0.44f), 0.25f, 6, tint);
                Raylib.DrawLineEx(P(o, s, 0.62f, 0.66f), P(o, s, 0.86f, 0.36f), s * 0.08f, tint);
                Raylib.DrawCircleV(P(o, s, 0.87f, 0.34f), s * 0.07f, tint);
                break;
            case UiIcon.Sickle:
                // The arc starts at the left, passes over the top and ends 35 degrees beyond the
                // right. Its left end is centred at 0.56 - 0.27 = 0.29, where the handle begins at
                // 0.28.
                Raylib.DrawRing(P(o, s, 0.56f, 0.44f), s * 0.22f, s * 0.32f, 180, 395, 24, tint);
                Raylib.DrawLineEx(P(o, s, 0.28f, 0.44f), P(o, s, 0.34f, 0.9f), s * 0.1f, Shade(tint, 0.75f));
                break;
            case UiIcon.Gear:
            {
                // Each tooth pivots about the icon's centre: the origin offset of 0.45 makes it
                // span radii 0.25 to 0.45, so it overlaps the ring's outer edge at 0.32 and stays
                // joined to it.
                for (var i = 0; i < 8; i++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.15f, s * 0.2f), new Vector2(s * 0.075f, s * 0.45f), i * 45f, tint);
                Raylib.DrawRing(c, s * 0.12f, s * 0.32f, 0, 360, 32, tint);
                break;
            }
            case UiIcon.Close:
            {
                var w = s * 0.13f;
                Raylib.DrawLineEx(P(o, s, 0.24f, 0.24f), P(o, s, 0.76f, 0.76f), w, tint);
                Raylib.DrawLineEx(P(o, s, 0.76f, 0.24f), P(o, s, 0.24f, 0.76f), w, tint);
                // Discs of half the stroke width round off the flat line ends.
                Raylib.DrawCircleV(P(o, s, 0.24f, 0.24f), w * 0.5f, tint);
                Raylib.DrawCircleV(P(o, s, 0.76f, 0.76f), w * 0.5f, tint);
                Raylib.DrawCircleV(P(o, s, 0.76f, 0.24f), w * 0.5f, tint);
                Raylib.DrawCircleV(P(o, s, 0.24f, 0.76f), w * 0.5f, tint);
                break;
            }
            case UiIcon.Vibration:
            {
                Raylib.DrawRectangleRounded(new Rectangle(o.X + s * 0.35f, o.Y + s * 0.16f, s * 0.3f, s * 0.68f), 0.3f, 6, tint);
                Raylib.DrawRectangleRec(new Rectangle(o.X + s * 0.39f, o.Y + s * 0.24f, s * 0.22f, s * 0.46f), Shade(tint, 0.55f));
                Raylib.DrawRing(c, s * 0.3f, s * 0.35f, -35, 35, 8, tint);
                Raylib.DrawRing(c, s * 0.3f, s * 0.35f, 145, 215, 8, tint);
                Raylib.DrawRing(c, s * 0.41f, s * 0.46f, -30, 30, 8, tint);
                Raylib.DrawRing(c, s * 0.41f, s * 0.46f, 150, 210, 8, tint);
                break;
            }
            case UiIcon.Privacy:
            {
                var mid = P(o, s, 0.5f, 0.46f);
                var top = P(o, s, 0.5f, 0.1f);
                var tl = P(o, s, 0.18f, 0.2f);
                var tr = P(o, s, 0.82f, 0.2f);
                var ml = P(o, s, 0.2f, 0.52f);
                var mr = P(o, s, 0.8f, 0.52f);
                var bl = P(o, s, 0.33f, 0.76f);
                var br = P(o, s, 0.67f, 0.76f);
                var bottom = P(o, s, 0.5f, 0.92f);
                // Eight triangles fan out from mid to cover the outline; neighbours share an edge,
                // so moving a corner means changing its one variable.
                Tri(mid, top, tl, tint);
                Tri(mid, tr, top, tint);
                Tri(mid, tl, ml, tint);
                Tri(mid, mr, tr, tint);
                Tri(mid, ml, bl, tint);
                Tri(mid, br, mr, tint);
                Tri(mid, bl, bottom, tint);
                Tri(mid, bottom, br, tint);
                var mark = Shade(tint, 0.45f);
                Raylib.DrawLineEx(P(o, s, 0.35f, 0.48f), P(o, s, 0.47f, 0.62f), s * 0.08f, mark);
                Raylib.DrawLineEx(P(o, s, 0.45f, 0.62f), P(o, s, 0.67f, 0.36f), s * 0.08f, mark);
                break;
            }
            case UiIcon.Circle:
                Raylib.DrawCircleV(c, s * 0.45f, tint);
                break;
            // The outer radius equals that of the Circle icon, so the two line up when drawn in
            // the same square.
            case UiIcon.Ring:
                Raylib.DrawRing(c, s * 0.33f, s * 0.45f, 0, 360, 40, tint);
                break;
        }
    }

    /// <summary>
    /// Maps fractions of the square to pixels, with y growing downwards: for s = 32, x = 0.5 lands
    /// 16 pixels right of o.
    /// </summary>
    private static Vector2 P(Vector2 o, float s, float x, float y) => new(o.X + s * x, o.Y + s * y);

    /// <summary>A filled triangle, whatever the order of its corners.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // raylib wants the corners counter-clockwise as seen on the screen (y down).
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // A positive cross product means clockwise on screen: (0,0), (1,0), (0,1) gives 1, so b
        // and c swap. Without this, back-face culling could drop the triangle.
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Scales the colour's own alpha and truncates: an opaque colour with a tint alpha of 128 and a
    /// factor of 0.8 gives 102.
    /// </summary>
    private static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    /// <summary>
    /// Darkens and keeps alpha. Nothing is clamped, so k must stay within 0 to 1 for the byte casts
    /// to hold; 200 at 0.6 becomes 120.
    /// </summary>
    private static RlColor Shade(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
