/*
 * Records draw calls as a growable list of tagged entries and replays them later. Each recording
 * method claims the next slot through Add, then packs its arguments into fields that the different
 * kinds share. DrawCubes and DrawScreen walk the same list and unpack those fields by kind, so a
 * change to how a kind is packed must be matched in its replay. Calls pile up in order until Clear
 * resets the count or CopyFrom replaces the contents.
 */
using System.Numerics;
using Farm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// What a frame drew besides its meshes, as raylib calls with their arguments: the particles'
/// cubes, the world labels and the overlay's shapes, icons and texts. The renderer fills it while
/// drawing when asked to (a benchmark replays a frame from it, to time raylib drawing the same
/// picture without the renderer's work).
/// </summary>
public sealed class ScreenDraws
{
    private enum Kind : byte
    {
        Cube,
        Text,
        RoundedRectangle,
        CircleSector,
        Circle,
        Ring,
        Icon,
    }

    /// <summary>
    /// The meaning of position and shape depends on kind: position is a real point for a cube, but
    /// its X carries the roundness of a rounded rectangle or the radius of a sector.
    /// </summary>
    private struct Call
    {
        public Kind kind;
        public Vector3 position;
        public Vector4 shape;
        public int segments;
        public RlColor color;
        public string? text;
        public bool outline;
        public UiIcon icon;
    }

    private Call[] _calls = new Call[256];

    public int count { get; private set; }

    /// <summary>
    /// Only the count is reset. The array stays allocated for the next recording, and old entries
    /// remain in it until overwritten.
    /// </summary>
    public void Clear() => count = 0;

    /// <summary>Copies another record's calls (strings are shared: they do not change).</summary>
    public void CopyFrom(ScreenDraws other)
    {
        // The old entries need not be kept, as the copy replaces them. Taking the other's full
        // capacity, not just its count, leaves room for later growth.
        if (_calls.Length < other.count) _calls = new Call[other._calls.Length];
        Array.Copy(other._calls, _calls, other.count);
        count = other.count;
    }

    /// <summary>
    /// The returned reference points into the current array, so fill it before the next Add, which
    /// may move the entries to a new array.
    /// </summary>
    private ref Call Add(Kind kind)
    {
        // Doubles when full: the 257th call grows 256 slots to 512.
        if (count == _calls.Length) Array.Resize(ref _calls, count * 2);
        ref var c = ref _calls[count++];
        // A reused slot still holds its earlier call, so it is wiped to keep fields the new kind
        // does not set, such as text or outline, from carrying over.
        c = default;
        c.kind = kind;
        return ref c;
    }

    public void Cube(Vector3 position, float size, RlColor color)
    {
        ref var c = ref Add(Kind.Cube);
        c.position = position;
        c.shape.X = size;
        c.color = color;
    }

    public void Text(string text, Vector2 topLeft, float size, RlColor color, bool outline)
    {
        ref var c = ref Add(Kind.Text);
        c.text = text;
        // X and Y hold the corner, Z the text size.
        c.position = new Vector3(topLeft, size);
        c.color = color;
        c.outline = outline;
    }

    public void RoundedRectangle(Rectangle r, float roundness, int segments, RlColor color)
    {
        ref var c = ref Add(Kind.RoundedRectangle);
        c.shape = new Vector4(r.X, r.Y, r.Width, r.Height);
        // The rectangle fills all four parts of shape, so the roundness goes into position.
        c.position.X = roundness;
        c.segments = segments;
        c.color = color;
    }

    public void CircleSector(Vector2 center, float radius, float start, float end, int segments, RlColor color)
    {
        ref var c = ref Add(Kind.CircleSector);
        c.shape = new Vector4(center, start, end);
        c.position.X = radius;
        c.segments = segments;
        c.color = color;
    }

    public void Circle(Vector2 center, float radius, RlColor color)
    {
        ref var c = ref Add(Kind.Circle);
        c.shape = new Vector4(center, radius, 0f);
        c.color = color;
    }

    public void Ring(Vector2 center, float inner, float outer, int segments, RlColor color)
    {
        ref var c = ref Add(Kind.Ring);
        c.shape = new Vector4(center, inner, outer);
        c.segments = segments;
        c.color = color;
    }

    public void Icon(UiIcon icon, Vector2 topLeft, float side, RlColor tint)
    {
        ref var c = ref Add(Kind.Icon);
        c.icon = icon;
        c.shape = new Vector4(topLeft, side, 0f);
        c.color = tint;
    }

    /// <summary>Replays the cubes (inside the 3D mode the frame drew them in).</summary>
    public void DrawCubes()
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref _calls[i];
            if (c.kind == Kind.Cube) Raylib.DrawCube(c.position, c.shape.X, c.shape.X, c.shape.X, c.color);
        }
    }

    /// <summary>Replays the screen calls in their order, the texts through <paramref name="text"/>.</summary>
    public void DrawScreen(TextDrawer text)
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref _calls[i];
            var s = c.shape;
            // Cubes match no case and are skipped. List order matters because later shapes paint
            // over earlier ones.
            switch (c.kind)
            {
                case Kind.Text:
                    text.Draw(c.text!, new Vector2(c.position.X, c.position.Y), c.position.Z, c.color, c.outline);
                    break;
                case Kind.RoundedRectangle:
                    Raylib.DrawRectangleRounded(new Rectangle(s.X, s.Y, s.Z, s.W), c.position.X, c.segments, c.color);
                    break;
                case Kind.CircleSector:
                    Raylib.DrawCircleSector(new Vector2(s.X, s.Y), c.position.X, s.Z, s.W, c.segments, c.color);
                    break;
                case Kind.Circle:
                    Raylib.DrawCircleV(new Vector2(s.X, s.Y), s.Z, c.color);
                    break;
                case Kind.Ring:
                    // The angles are fixed at a full turn, so Ring records none.
                    Raylib.DrawRing(new Vector2(s.X, s.Y), s.Z, s.W, 0, 360, c.segments, c.color);
                    break;
                case Kind.Icon:
                    IconPainter.Draw(c.icon, new Vector2(s.X, s.Y), s.Z, c.color);
                    break;
            }
        }
    }
}
