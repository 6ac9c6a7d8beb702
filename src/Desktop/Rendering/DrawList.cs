using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>One mesh to draw this frame.</summary>
public struct DrawItem
{
    /// <summary>Slot in the <see cref="MeshLibrary"/>.</summary>
    public int mesh;

    /// <summary>Mesh to world in raylib space, as the GPU reads it (see <see cref="InstanceData.model"/>).</summary>
    public Matrix4x4 model;

    public RlColor color;
    public float shininess;
    public bool lit;
    public bool castsShadow;

    /// <summary>The transform mirrors (negative scale): drawn without back-face culling.</summary>
    public bool mirrored;

    /// <summary>
    /// A mesh renderer that has stood still long enough for its shadow to be kept in the shadow
    /// cache (see <see cref="SceneRenderer.StillFrames"/>).
    /// </summary>
    public bool still;

    /// <summary>A wide matte level top that can be cut into cells (see <see cref="ShadowCells"/>).</summary>
    public bool flatTop;

    /// <summary>Its top is cut into cells this frame (see <see cref="ShadowCells"/>): the cut tops' lists draw it.</summary>
    public bool cut;

    /// <summary>
    /// A part of a figure: with <see cref="RenderOptions.coarseFigureShadows"/> its shadow is drawn
    /// from a coarser shape, or left out when the part is too small to change the outline.
    /// </summary>
    public bool figurePart;

    /// <summary>A figure's head or hair: with <see cref="RenderOptions.hiddenFacesOut"/> lit without the faces the other hides.</summary>
    public RoundPart round;

    /// <summary>Bounding sphere in engine space.</summary>
    public Vector3 center;
    public float radius;

    /// <summary>Distance from the camera along its view axis (sorting see-through items).</summary>
    public float depth;
}

/// <summary>Which of a figure's overlapping round parts an item is.</summary>
public enum RoundPart : byte
{
    None,
    Head,
    Hair,
}

/// <summary>A growable array of draw items, cleared each frame and reused.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];

    public int count { get; private set; }

    public ref DrawItem this[int index] => ref _items[index];

    public void Clear() => count = 0;

    public ref DrawItem Add()
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[count++];
        item = default;
        return ref item;
    }

    /// <summary>Sorts the items from <paramref name="start"/> on, farthest first.</summary>
    public void SortBackToFront(int start)
    {
        // Insertion sort: see-through items are few and mostly in order from the last frame.
        for (var i = start + 1; i < count; i++)
        {
            var item = _items[i];
            var j = i - 1;
            while (j >= start && _items[j].depth < item.depth)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
    }
}
