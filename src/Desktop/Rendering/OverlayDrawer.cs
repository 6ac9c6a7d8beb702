/*
 * Each call to Draw walks the overlay's elements in list order, turns each into a screen rectangle
 * and hands it to DrawImage or DrawText, so a later element covers an earlier one. Joysticks come
 * last and lie over both. Drawing is immediate, so Draw has to run inside a raylib frame. Whatever
 * is drawn is also passed to the optional record with the same arguments, by the small wrappers or
 * right beside the call; a new kind of draw call needs its own matching record call to keep the
 * two in step.
 */
using System.Numerics;
using Farm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// Draws the screen overlay in its order (images with their fill and icon, texts), then every held
/// floating joystick: its base ring where the drag began and its knob where the pointer is.
/// </summary>
public sealed class OverlayDrawer
{
    private readonly TextDrawer _text;

    public OverlayDrawer(TextDrawer text) => _text = text;

    /// <summary>Where the calls made are also written down, when set (see <see cref="ScreenDraws"/>).</summary>
    public ScreenDraws? record { get; set; }

    public void Draw(Scene scene, int width, int height)
    {
        var screen = new Vector2(width, height);
        // One factor for the whole screen, applied here to font sizes and joystick radii. Element
        // rectangles are not multiplied by it, as they are worked out from the same screen size.
        var k = Overlay.ScaleFor(screen);
        var elements = scene.overlay.elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e.isActiveAndEnabled) continue;
            var rect = e.ScreenRectFor(screen, scene.mainCamera);
            // An element with no rectangle, or an empty one, is skipped, so DrawImage and DrawText
            // can count on a positive width and height.
            if (rect is not { } r || r.width <= 0f || r.height <= 0f) continue;
            switch (e)
            {
                case UiImage image:
                    DrawImage(image, r);
                    break;
                case UiText text:
                    DrawText(text, r, k);
                    break;
            }
        }

        var sticks = scene.overlay.joysticks;
        for (var i = 0; i < sticks.Count; i++)
        {
            var j = sticks[i];
            if (!j.isHeld || !j.isActiveAndEnabled) continue;
            // Only the radius is scaled; centre and knob are used as screen positions. With radius
            // 100 and k 0.5 the base is 50 wide from its centre, its edge runs from 47.5 to 50
            // (never thinner than 2), and the knob's radius is 21 with a rim from 18 to 21.
            var radius = j.radius * k;
            Circle(j.center, radius, new RlColor(255, 255, 255, 45));
            Ring(j.center, radius - MathF.Max(2f, 5f * k), radius, 48, new RlColor(255, 255, 255, 150));
            Circle(j.knob, radius * 0.42f, new RlColor(255, 255, 255, 210));
            Ring(j.knob, radius * 0.36f, radius * 0.42f, 32, new RlColor(200, 200, 210, 230));
        }
    }

    private void Circle(Vector2 center, float radius, RlColor color)
    {
        Raylib.DrawCircleV(center, radius, color);
        record?.Circle(center, radius, color);
    }

    private void Ring(Vector2 center, float inner, float outer, int segments, RlColor color)
    {
        Raylib.DrawRing(center, inner, outer, 0, 360, segments, color);
        record?.Ring(center, inner, outer, segments, color);
    }

    private void RoundedRectangle(Rectangle r, float roundness, RlColor color)
    {
        Raylib.DrawRectangleRounded(r, roundness, 8, color);
        record?.RoundedRectangle(r, roundness, 8, color);
    }

    private void Icon(UiIcon icon, Vector2 topLeft, float side, RlColor tint)
    {
        IconPainter.Draw(icon, topLeft, side, tint);
        record?.Icon(icon, topLeft, side, tint);
    }

    private void DrawImage(UiImage image, ScreenRect r)
    {
        if (!image.iconOnly)
        {
            var color = RaylibSpace.ToColor(image.color, Math.Clamp(image.alpha, 0f, 1f));
            // A transparent fill skips the panel only: the icon below has its own colour and is
            // tested separately.
            if (color.A > 0)
            {
                var fill = Math.Clamp(image.fillAmount, 0f, 1f);
                switch (image.fillMethod)
                {
                    case FillMethod.Horizontal:
                        if (fill > 0f)
                            RoundedRectangle(new Rectangle(r.x, r.y, r.width * fill, r.height), Math.Clamp(image.roundness, 0f, 1f), color);
                        break;
                    case FillMethod.Radial:
                        if (fill > 0f)
                        {
                            var radius = MathF.Min(r.width, r.height) * 0.5f;
                            // The sector starts at the top (-90 degrees) and grows clockwise,
                            // since screen y points down. A fill of 0.25 ends at 0 degrees with 12
                            // segments; very small fills still get 4.
                            var segments = Math.Max(4, (int)(48 * fill));
                            Raylib.DrawCircleSector(r.center, radius, -90f, -90f + 360f * fill, segments, color);
                            record?.CircleSector(r.center, radius, -90f, -90f + 360f * fill, segments, color);
                        }
                        break;
                    default:
                        RoundedRectangle(new Rectangle(r.x, r.y, r.width, r.height), Math.Clamp(image.roundness, 0f, 1f), color);
                        break;
                }
            }
        }
        if (image.icon == UiIcon.None) return;
        var tint = RaylibSpace.ToColor(image.iconColor, Math.Clamp(image.alpha, 0f, 1f));
        if (tint.A == 0) return;
        // A panel 100 by 64 still counts as square (the limit is 102.4) and gets a centred icon of
        // side 46.08.
        if (image.iconOnly || r.width <= r.height * 1.6f)
        {
            // A square button or a bare icon: the icon in the middle.
            var side = MathF.Min(r.width, r.height) * (image.iconOnly ? 1f : 0.72f);
            Icon(image.icon, new Vector2(r.x + (r.width - side) * 0.5f, r.y + (r.height - side) * 0.5f), side, tint);
        }
        else
        {
            // A wide panel (a counter): the icon at its left end.
            var side = r.height * 0.8f;
            // The inset of a tenth of the height leaves equal margins above and below: at height
            // 50 the side is 40 and the inset 5.
            Icon(image.icon, new Vector2(r.x + r.height * 0.1f, r.y + r.height * 0.1f), side, tint);
        }
    }

    private void DrawText(UiText text, ScreenRect r, float k)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var color = RaylibSpace.ToColor(text.color, Math.Clamp(text.alpha, 0f, 1f));
        if (color.A == 0) return;
        // The absolute value keeps the size positive when the element is flipped by a negative
        // scale.
        var size = text.fontSize * k * MathF.Abs(text.transform.localScale.Y);
        if (size < 1f) return;
        // Measured at the size it is drawn with, so alignment holds. Text wider than its rectangle
        // is not cut: centred, 140 in a width of 100 starts 20 left of the rectangle.
        var m = _text.Measure(text.text, size);
        var x = text.align switch
        {
            TextAlign.Left => r.x,
            TextAlign.Right => r.x + r.width - m.X,
            _ => r.x + (r.width - m.X) * 0.5f,
        };
        var y = r.y + (r.height - m.Y) * 0.5f;
        _text.Draw(text.text, new Vector2(x, y), size, color, text.outline);
        record?.Text(text.text, new Vector2(x, y), size, color, text.outline);
    }
}
