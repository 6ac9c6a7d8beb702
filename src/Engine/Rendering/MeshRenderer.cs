using System.Numerics;

namespace Farm.Engine;

/// <summary>The low-poly shapes the renderer can draw.</summary>
public enum MeshShape
{
    /// <summary>A box of the renderer's size.</summary>
    Box,
    /// <summary>A sphere (an ellipsoid for unequal sizes) filling the size.</summary>
    Sphere,
    /// <summary>An upright cylinder: size.x and size.z the diameter, size.y the height.</summary>
    Cylinder,
    /// <summary>An upright capsule filling the size.</summary>
    Capsule,
    /// <summary>An upright cone, base at the bottom of the size.</summary>
    Cone,
    /// <summary>A flat square in the x-z plane (size.y ignored).</summary>
    Plane,
    /// <summary>An eight-sided gem (a double pyramid).</summary>
    Gem,
}

/// <summary>
/// Draws one shape at the object's transform. The shape fills a box of <see cref="size"/> centred
/// at <see cref="center"/> in the object's local space.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape { get; set; } = MeshShape.Box;
    public Vector3 size { get; set; } = Vector3.One;
    public Vector3 center { get; set; }

    /// <summary>This renderer's own material (change it freely, or share one on purpose).</summary>
    public Material material { get; set; } = new(Color.White);

    public bool castShadows { get; set; } = true;

    /// <summary>The shape's box in local space.</summary>
    public Bounds localBounds => new(center, size);

    /// <summary>The world-space box enclosing the shape's box.</summary>
    public Bounds bounds => Bounds.Transform(localBounds, transform.localToWorldMatrix);

    public static MeshRenderer Add(GameObject go, MeshShape shape, Vector3 size, Color color, Vector3 center = default)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.center = center;
        r.material = new Material(color, go.name);
        return r;
    }

    /// <summary>
    /// The box enclosing the world boxes of every active renderer on <paramref name="go"/> and its
    /// active descendants, or null when there is none.
    /// </summary>
    public static Bounds? BoundsOfActive(GameObject go)
    {
        Bounds? total = null;
        Collect(go, ref total);
        return total;

        static void Collect(GameObject g, ref Bounds? acc)
        {
            if (!g.activeInHierarchy) return;
            for (var i = 0; i < g.componentCount; i++)
            {
                if (g.GetComponentAt(i) is MeshRenderer { enabled: true } r)
                {
                    var b = r.bounds;
                    if (acc is { } a) { a.Encapsulate(b); acc = a; }
                    else acc = b;
                }
            }
            var t = g.transform;
            for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, ref acc);
        }
    }
}
