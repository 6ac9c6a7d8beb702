using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Farm.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// The physics layer's record of one collider: its world shape as of the last sync, its node in the
/// broad phase, and the flags the pair rule reads. One record lives as long as its collider and is
/// reused each time the collider is switched on again.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy
{
    /// <summary>Shapes thinner than this (metres) are widened to it, so degenerate sizes stay testable.</summary>
    private const float MinExtent = 1e-4f;

    public readonly Collider collider;

    /// <summary>Given once, at first registration; orders pairs and particle hits.</summary>
    public readonly int id;

    public ColliderProxy(Collider collider, int id)
    {
        this.collider = collider;
        this.id = id;
    }

    // ---- broad phase ----
    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }
    public int SetIndex { get; set; } = -1;

    /// <summary>Place in the world's list of registered records, or -1.</summary>
    public int listIndex = -1;

    /// <summary>Registered with the world (its collider is live).</summary>
    public bool registered;

    /// <summary>Currently a node of the broad-phase tree (registered and with a finite shape).</summary>
    public bool inTree;

    /// <summary>Grows each time the collider is registered: a pair from before a re-enable is a different pair.</summary>
    public int epoch;

    // ---- what the last sync saw ----
    public int transformVersion = int.MinValue;
    public int shapeVersion = int.MinValue;
    public bool valid;
    public bool trigger;
    public bool moving;
    public bool particleTarget;

    /// <summary>The nearest object up the chain that makes a moving body, or null for still colliders.</summary>
    public GameObject? body;

    // ---- world shape ----
    public ShapeKind kind;
    public JVector position;
    public JQuaternion orientation = JQuaternion.Identity;
    public SupportPrimitives.Box box;
    public SupportPrimitives.Sphere sphere;
    public SupportPrimitives.Capsule capsule;

    /// <summary>Radius of a sphere about <see cref="position"/> that encloses the shape.</summary>
    public float extent;

    public Vector3 min, max;

    /// <summary>Reads the collider's world shape from its transform and settings.</summary>
    public void RefreshShape()
    {
        var t = collider.transform;
        Vector3 pos, lo, hi;
        var rot = Quaternion.Identity;
        switch (collider)
        {
            case BoxCollider b:
            {
                var m = t.localToWorldMatrix;
                pos = Vector3.Transform(b.center, m);
                rot = t.rotation;
                var half = Vector3.Max(Vector3.Abs(b.size * t.lossyScale) * 0.5f, new Vector3(MinExtent));
                kind = ShapeKind.Box;
                box = new SupportPrimitives.Box(half);
                extent = half.Length();
                var r = Matrix4x4.CreateFromQuaternion(rot);
                var e = new Vector3(
                    MathF.Abs(r.M11) * half.X + MathF.Abs(r.M21) * half.Y + MathF.Abs(r.M31) * half.Z,
                    MathF.Abs(r.M12) * half.X + MathF.Abs(r.M22) * half.Y + MathF.Abs(r.M32) * half.Z,
                    MathF.Abs(r.M13) * half.X + MathF.Abs(r.M23) * half.Y + MathF.Abs(r.M33) * half.Z);
                lo = pos - e;
                hi = pos + e;
                break;
            }
            case SphereCollider s:
            {
                pos = s.worldCenter;
                var radius = MathF.Max(MinExtent, s.worldRadius);
                kind = ShapeKind.Sphere;
                sphere = new SupportPrimitives.Sphere(radius);
                extent = radius;
                lo = pos - new Vector3(radius);
                hi = pos + new Vector3(radius);
                break;
            }
            case CapsuleCollider c:
            {
                var b = c.bounds;
                SetCapsule(b.center, b.size.X * 0.5f, b.size.Y, out lo, out hi);
                pos = b.center;
                break;
            }
            case CharacterController cc:
            {
                pos = t.TransformPoint(cc.center);
                SetCapsule(pos, cc.radius, cc.height, out lo, out hi);
                break;
            }
            default:
            {
                // A collider kind this layer has no exact shape for: its world box stands in.
                var b = collider.bounds;
                pos = b.center;
                var half = Vector3.Max(b.extents, new Vector3(MinExtent));
                kind = ShapeKind.Box;
                box = new SupportPrimitives.Box(half);
                extent = half.Length();
                lo = pos - half;
                hi = pos + half;
                break;
            }
        }
        position = pos;
        orientation = rot;
        min = lo;
        max = hi;
        valid = IsFinite(lo) && IsFinite(hi) && IsFinite(rot) && extent < 1e6f;
        if (valid) WorldBoundingBox = new JBoundingBox(lo, hi);
    }

    private void SetCapsule(Vector3 pos, float radius, float height, out Vector3 lo, out Vector3 hi)
    {
        radius = MathF.Max(MinExtent, MathF.Abs(radius));
        var halfHeight = MathF.Max(MathF.Abs(height) * 0.5f, radius);
        kind = ShapeKind.Capsule;
        capsule = new SupportPrimitives.Capsule(radius, halfHeight - radius);
        extent = halfHeight;
        var e = new Vector3(radius, halfHeight, radius);
        lo = pos - e;
        hi = pos + e;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public bool BoundsOverlap(in Vector3 lo, in Vector3 hi) =>
        min.X <= hi.X && max.X >= lo.X && min.Y <= hi.Y && max.Y >= lo.Y && min.Z <= hi.Z && max.Z >= lo.Z;

    public override string ToString() => $"#{id} {collider}";
}

/// <summary>Exact tests between the shapes of two records, or a record and a query shape.</summary>
internal static class ShapeTests
{
    /// <summary>Whether the two shapes overlap (touching counts).</summary>
    public static bool Overlap(ColliderProxy a, ColliderProxy b) => a.kind switch
    {
        ShapeKind.Box => Overlap(a.box, a.orientation, a.position, b),
        ShapeKind.Sphere => Overlap(a.sphere, a.orientation, a.position, b),
        _ => Overlap(a.capsule, a.orientation, a.position, b),
    };

    public static bool Overlap<TA>(in TA sa, in JQuaternion qa, in JVector pa, ColliderProxy b) where TA : ISupportMappable => b.kind switch
    {
        ShapeKind.Box => NarrowPhase.Overlap(sa, b.box, qa, b.orientation, pa, b.position),
        ShapeKind.Sphere => NarrowPhase.Overlap(sa, b.sphere, qa, b.orientation, pa, b.position),
        _ => NarrowPhase.Overlap(sa, b.capsule, qa, b.orientation, pa, b.position),
    };

    /// <summary>
    /// The first hit of a ray on the shape: <paramref name="lambda"/> in units of
    /// <paramref name="direction"/>, the surface normal facing the ray. A ray that starts inside
    /// reports lambda 0 and a zero normal.
    /// </summary>
    public static bool RayCast(ColliderProxy b, in JVector origin, in JVector direction, out float lambda, out JVector normal) => b.kind switch
    {
        ShapeKind.Box => NarrowPhase.RayCast(b.box, b.orientation, b.position, origin, direction, out lambda, out normal),
        ShapeKind.Sphere => NarrowPhase.RayCast(b.sphere, b.orientation, b.position, origin, direction, out lambda, out normal),
        _ => NarrowPhase.RayCast(b.capsule, b.orientation, b.position, origin, direction, out lambda, out normal),
    };

    /// <summary>
    /// Sweeps an upright capsule along <paramref name="motion"/> against the shape, bounded to the
    /// motion (lambda 0..1); <paramref name="capExtent"/> is the capsule's half height. The normal
    /// points from the capsule towards the shape; a capsule that starts touching or inside reports
    /// lambda 0 and a zero normal.
    /// </summary>
    public static bool SweepCapsule(in SupportPrimitives.Capsule cap, float capExtent, in JVector pos, in JVector motion, ColliderProxy b,
        out float lambda, out JVector normal)
    {
        var q = JQuaternion.Identity;
        var zero = JVector.Zero;
        var ea = capExtent;
        var eb = b.extent;
        var status = b.kind switch
        {
            ShapeKind.Box => NarrowPhase.Sweep(cap, b.box, q, b.orientation, pos, b.position, motion, zero, zero, zero, ea, eb, 1f,
                out _, out _, out normal, out lambda),
            ShapeKind.Sphere => NarrowPhase.Sweep(cap, b.sphere, q, b.orientation, pos, b.position, motion, zero, zero, zero, ea, eb, 1f,
                out _, out _, out normal, out lambda),
            _ => NarrowPhase.Sweep(cap, b.capsule, q, b.orientation, pos, b.position, motion, zero, zero, zero, ea, eb, 1f,
                out _, out _, out normal, out lambda),
        };
        return status == NarrowPhase.SweepStatus.Hit && lambda <= 1f;
    }

    /// <summary>
    /// Signed contact between an upright capsule and the shape: a positive <paramref name="depth"/>
    /// is a penetration, a negative one a gap; the normal points from the capsule towards the shape.
    /// </summary>
    public static bool CapsuleContact(in SupportPrimitives.Capsule cap, in JVector pos, ColliderProxy b, out JVector normal, out float depth)
    {
        var q = JQuaternion.Identity;
        return b.kind switch
        {
            ShapeKind.Box => NarrowPhase.Collision(cap, b.box, q, b.orientation, pos, b.position, out _, out _, out normal, out depth),
            ShapeKind.Sphere => NarrowPhase.Collision(cap, b.sphere, q, b.orientation, pos, b.position, out _, out _, out normal, out depth),
            _ => NarrowPhase.Collision(cap, b.capsule, q, b.orientation, pos, b.position, out _, out _, out normal, out depth),
        };
    }
}
