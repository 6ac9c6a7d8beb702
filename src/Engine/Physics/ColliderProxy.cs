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
/// broad phase (still colliders) or its list of still neighbours (moving ones), and the flags the
/// pair rule reads. One record lives as long as its collider and is
/// reused each time the collider is switched on again.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy
{
    /// <summary>Shapes thinner than this (metres) are widened to it, so degenerate sizes stay testable.</summary>
    private const float MinExtent = 1e-4f;

    public readonly Collider collider;

    /// <summary>The collider's object and its transform, which a component keeps for life.</summary>
    public readonly GameObject owner;
    public readonly Transform transform;

    /// <summary>Given at first registration (and again after <see cref="Collider.PairAsNew"/>); orders pairs and particle hits.</summary>
    public int id;

    /// <summary>Its collider is to pair as a new one: the next registration takes a new id.</summary>
    public bool renewId;

    public ColliderProxy(Collider collider, int id)
    {
        this.collider = collider;
        owner = collider.gameObject;
        transform = owner.transform;
        this.id = id;
    }

    /// <summary>A stand-in that only ever holds a kept state for the pair tests (it has no collider).</summary>
    private ColliderProxy()
    {
        collider = null!;
        owner = null!;
        transform = null!;
    }

    internal static ColliderProxy Scratch() => new();

    // ---- broad phase ----
    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }
    public int SetIndex { get; set; } = -1;

    /// <summary>Place in the world's list of registered records, or -1.</summary>
    public int listIndex = -1;

    /// <summary>Registered with the world (its collider is live).</summary>
    public bool registered;

    /// <summary>The world it is registered with, told when the transform moves or the shape changes.</summary>
    public PhysicsWorld? world;

    /// <summary>On the world's list of records to bring up to date at the next sync.</summary>
    public bool queued;

    // Whether the object answers trigger calls, as of a value of GameObject.answerVersion.
    private bool _answers;
    private int _answersSeen = int.MinValue;

    /// <summary>Whether the collider's object answers trigger calls now (asked of the object only after a change anywhere).</summary>
    public bool Answers(int answerVersion)
    {
        if (_answersSeen != answerVersion)
        {
            _answers = owner.answersTriggers;
            _answersSeen = answerVersion;
        }
        return _answers;
    }

    /// <summary>Currently a node of the broad-phase tree (registered, still and with a finite shape).</summary>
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

    // ---- a moving record's view of the still ones ----
    /// <summary>Place in the world's list of moving records, or -1.</summary>
    public int moverIndex = -1;

    /// <summary>Still records whose boxes overlap <see cref="nearMin"/>..<see cref="nearMax"/>: the first <see cref="nearCount"/>.</summary>
    public ColliderProxy[]? near;
    public int nearCount;

    public void AddNear(ColliderProxy p)
    {
        if (nearCount == near!.Length) Array.Resize(ref near, nearCount * 2);
        near[nearCount++] = p;
    }

    public void ClearNear()
    {
        if (near != null) Array.Clear(near, 0, nearCount);
        nearCount = 0;
    }

    /// <summary>The list before the last refresh, and the step that refreshed it: the step before that one read the older list.</summary>
    public ColliderProxy[]? previousNear;

    /// <summary>The trigger-answer version at which none of <see cref="near"/> answered trigger calls, or <see cref="int.MinValue"/>.</summary>
    public int quietNear = int.MinValue;
    public int previousNearCount, nearStep;

    /// <summary>Swaps in the older list, emptied, to be filled at the given step.</summary>
    public void BeginNear(int step)
    {
        (near, previousNear) = (previousNear, near);
        (nearCount, previousNearCount) = (previousNearCount, nearCount);
        ClearNear();
        near ??= new ColliderProxy[previousNear?.Length ?? 4];
        nearStep = step;
        quietNear = int.MinValue;
    }

    /// <summary>The still neighbours this mover was tried against at the given step (this one or the one before).</summary>
    public ColliderProxy[]? NearAt(int step, out int count)
    {
        if (nearStep > step)
        {
            count = previousNearCount;
            return previousNear;
        }
        count = nearCount;
        return near;
    }

    /// <summary>Drops both lists' references (the record no longer moves).</summary>
    public void ForgetNear()
    {
        ClearNear();
        if (previousNear != null) Array.Clear(previousNear, 0, previousNearCount);
        previousNearCount = 0;
    }

    // ---- what the pair rule read at the last two physics steps ----
    // Before its first change after a step's pair search, a record keeps what that search read
    // (in the world's list for the step's parity): a step that passed over the pairs nobody heard
    // can then find them again when an object starts answering trigger calls.
    private int _keptStep0 = int.MinValue, _keptStep1 = int.MinValue, _keptAt0, _keptAt1;

    /// <summary>Keeps the state as the given step's search read it, unless a change since that step has already kept it.</summary>
    public void Keep(int step, KeptStates store)
    {
        if ((step & 1) == 0)
        {
            if (_keptStep0 == step) return;
            _keptStep0 = step;
            Save(ref store.Add(step, out _keptAt0));
        }
        else
        {
            if (_keptStep1 == step) return;
            _keptStep1 = step;
            Save(ref store.Add(step, out _keptAt1));
        }
    }

    /// <summary>Loads into <paramref name="scratch"/> what the record kept at that step, if it changed after it.</summary>
    public bool KeptAt(int step, ColliderProxy scratch, KeptStates store)
    {
        var even = (step & 1) == 0;
        if ((even ? _keptStep0 : _keptStep1) != step) return false;
        scratch.Load(in store.Get(step, even ? _keptAt0 : _keptAt1));
        return true;
    }

    private void Save(ref KeptState k)
    {
        k.kind = kind;
        k.center = center;
        k.rotation = rotation;
        k.half = half;
        k.radius = radius;
        k.halfSegment = halfSegment;
        k.min = min;
        k.max = max;
        k.body = body;
        k.id = id;
        k.epoch = epoch;
        k.registered = registered;
        k.valid = valid;
        k.trigger = trigger;
        k.moving = moving;
        k.inTree = inTree;
    }

    private void Load(in KeptState k)
    {
        kind = k.kind;
        center = k.center;
        rotation = k.rotation;
        half = k.half;
        radius = k.radius;
        halfSegment = k.halfSegment;
        min = k.min;
        max = k.max;
        body = k.body;
        id = k.id;
        epoch = k.epoch;
        registered = k.registered;
        valid = k.valid;
        trigger = k.trigger;
        moving = k.moving;
        inTree = k.inTree;
        // The rest follows from these as the refresh made it.
        position = center;
        orientation = rotation;
        yawOnly = IsYawOnly(rotation);
        switch (kind)
        {
            case ShapeKind.Box: box = new SupportPrimitives.Box(half); break;
            case ShapeKind.Sphere: sphere = new SupportPrimitives.Sphere(radius); break;
            default: capsule = new SupportPrimitives.Capsule(radius, halfSegment); break;
        }
    }

    internal struct KeptState
    {
        public ShapeKind kind;
        public Vector3 center;
        public Quaternion rotation;
        public Vector3 half;
        public float radius, halfSegment;
        public Vector3 min, max;
        public GameObject? body;
        public int id, epoch;
        public bool registered, valid, trigger, moving, inTree;
    }

    private static bool IsYawOnly(Quaternion rot) => MathF.Abs(rot.X) < 1e-5f && MathF.Abs(rot.Z) < 1e-5f;

    /// <summary>The physics step that last put this mover in the sweep order, and its place among that step's movers.</summary>
    public int sweepStep, sweepSlot;
    public bool nearValid;
    public Vector3 nearMin, nearMax;

    // ---- world shape ----
    public ShapeKind kind;
    public Vector3 center;
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>A box's half size.</summary>
    public Vector3 half;

    /// <summary>A sphere's or capsule's radius, and half the length of its upright segment (0 for spheres).</summary>
    public float radius, halfSegment;

    /// <summary>A box turned about the vertical axis only: upright capsules stay upright in its frame.</summary>
    public bool yawOnly;

    public JVector position;
    public JQuaternion orientation = JQuaternion.Identity;
    public SupportPrimitives.Box box;
    public SupportPrimitives.Sphere sphere;
    public SupportPrimitives.Capsule capsule;

    /// <summary>Radius of a sphere about the centre that encloses the shape.</summary>
    public float extent;

    public Vector3 min, max;

    /// <summary>Reads the collider's world shape from its transform and settings.</summary>
    public void RefreshShape()
    {
        var t = transform;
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
                SetBox(half);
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
                this.radius = radius;
                halfSegment = 0f;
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
                SetBox(half);
                lo = pos - half;
                hi = pos + half;
                break;
            }
        }
        center = pos;
        rotation = rot;
        yawOnly = IsYawOnly(rot);
        position = pos;
        orientation = rot;
        min = lo;
        max = hi;
        valid = MathX.IsFinite(lo) && MathX.IsFinite(hi) && MathX.IsFinite(rot) && extent < 1e6f;
        if (valid) WorldBoundingBox = new JBoundingBox(lo, hi);
    }

    private void SetBox(Vector3 halfSize)
    {
        kind = ShapeKind.Box;
        box = new SupportPrimitives.Box(halfSize);
        half = halfSize;
        extent = halfSize.Length();
    }

    private void SetCapsule(Vector3 pos, float radius, float height, out Vector3 lo, out Vector3 hi)
    {
        radius = MathF.Max(MinExtent, MathF.Abs(radius));
        var halfHeight = MathF.Max(MathF.Abs(height) * 0.5f, radius);
        kind = ShapeKind.Capsule;
        capsule = new SupportPrimitives.Capsule(radius, halfHeight - radius);
        this.radius = radius;
        halfSegment = halfHeight - radius;
        extent = halfHeight;
        var e = new Vector3(radius, halfHeight, radius);
        lo = pos - e;
        hi = pos + e;
    }

    public bool BoundsOverlap(in Vector3 lo, in Vector3 hi) =>
        min.X <= hi.X && max.X >= lo.X && min.Y <= hi.Y && max.Y >= lo.Y && min.Z <= hi.Z && max.Z >= lo.Z;

    public bool BoundsInside(in Vector3 lo, in Vector3 hi) =>
        min.X >= lo.X && max.X <= hi.X && min.Y >= lo.Y && max.Y <= hi.Y && min.Z >= lo.Z && max.Z <= hi.Z;

    public override string ToString() => $"#{id} {collider}";
}

/// <summary>
/// What records kept of the last two physics steps' searches, one list per step parity, filled in
/// the order records change (a sync goes through them in list order) and emptied when a step two
/// later begins.
/// </summary>
internal sealed class KeptStates
{
    private ColliderProxy.KeptState[] _even = new ColliderProxy.KeptState[64], _odd = new ColliderProxy.KeptState[64];
    private int _evenCount, _oddCount;

    public ref ColliderProxy.KeptState Add(int step, out int index)
    {
        if ((step & 1) == 0)
        {
            if (_evenCount == _even.Length) Array.Resize(ref _even, _even.Length * 2);
            index = _evenCount++;
            return ref _even[index];
        }
        if (_oddCount == _odd.Length) Array.Resize(ref _odd, _odd.Length * 2);
        index = _oddCount++;
        return ref _odd[index];
    }

    public ref readonly ColliderProxy.KeptState Get(int step, int index) => ref ((step & 1) == 0 ? _even : _odd)[index];

    /// <summary>The step's search is about to run: what was kept of the step two before it is let go.</summary>
    public void Begin(int step)
    {
        if ((step & 1) == 0)
        {
            Array.Clear(_even, 0, _evenCount);
            _evenCount = 0;
        }
        else
        {
            Array.Clear(_odd, 0, _oddCount);
            _oddCount = 0;
        }
    }
}

/// <summary>Exact tests between the shapes of two records, or a record and a query shape.</summary>
internal static class ShapeTests
{
    /// <summary>
    /// Whether the two shapes overlap (touching counts). Round shapes (spheres and upright
    /// capsules) against each other and against boxes have closed forms; the general solver takes
    /// the rest (two boxes, a capsule against a tilted box).
    /// </summary>
    public static bool Overlap(ColliderProxy a, ColliderProxy b)
    {
        var aRound = a.kind != ShapeKind.Box;
        var bRound = b.kind != ShapeKind.Box;
        if (aRound && bRound) return RoundsOverlap(a, b);
        if (aRound && (b.yawOnly || a.kind == ShapeKind.Sphere)) return RoundBoxOverlap(a, b);
        if (bRound && (a.yawOnly || b.kind == ShapeKind.Sphere)) return RoundBoxOverlap(b, a);
        return a.kind switch
        {
            ShapeKind.Box => Overlap(a.box, a.orientation, a.position, b),
            ShapeKind.Sphere => Overlap(a.sphere, a.orientation, a.position, b),
            _ => Overlap(a.capsule, a.orientation, a.position, b),
        };
    }

    /// <summary>Two upright segments with radii: the gap splits into a horizontal and a vertical part.</summary>
    private static bool RoundsOverlap(ColliderProxy a, ColliderProxy b)
    {
        var d = a.center - b.center;
        var gapY = MathF.Max(0f, MathF.Abs(d.Y) - a.halfSegment - b.halfSegment);
        var r = a.radius + b.radius;
        return d.X * d.X + d.Z * d.Z + gapY * gapY <= r * r;
    }

    /// <summary>A round shape against a box, in the box's frame (where the round shape's segment stays upright).</summary>
    private static bool RoundBoxOverlap(ColliderProxy round, ColliderProxy box)
    {
        var local = round.center - box.center;
        // Most boxes stand square (the ground, walls, floors): turning by nothing changes nothing.
        if (box.rotation != Quaternion.Identity) local = Vector3.Transform(local, Quaternion.Conjugate(box.rotation));
        var h = box.half;
        var dx = MathF.Max(0f, MathF.Abs(local.X) - h.X);
        var dy = MathF.Max(0f, MathF.Abs(local.Y) - h.Y - round.halfSegment);
        var dz = MathF.Max(0f, MathF.Abs(local.Z) - h.Z);
        return dx * dx + dy * dy + dz * dz <= round.radius * round.radius;
    }

    public static bool Overlap<TA>(in TA sa, in JQuaternion qa, in JVector pa, ColliderProxy b) where TA : ISupportMappable => b.kind switch
    {
        ShapeKind.Box => NarrowPhase.Overlap(sa, b.box, qa, b.orientation, pa, b.position),
        ShapeKind.Sphere => NarrowPhase.Overlap(sa, b.sphere, qa, b.orientation, pa, b.position),
        _ => NarrowPhase.Overlap(sa, b.capsule, qa, b.orientation, pa, b.position),
    };

    /// <summary>
    /// The first hit of a ray on the shape (closed forms for all three): <paramref name="lambda"/>
    /// in units of <paramref name="direction"/>, the surface normal facing the ray. A ray that starts
    /// inside reports lambda 0 and a zero normal.
    /// </summary>
    public static bool RayCast(ColliderProxy b, Vector3 origin, Vector3 direction, out float lambda, out Vector3 normal)
    {
        switch (b.kind)
        {
            case ShapeKind.Box: return RayBox(b, origin, direction, out lambda, out normal);
            case ShapeKind.Sphere: return RaySphere(b.center, b.radius, origin, direction, out lambda, out normal);
            default: return RayCapsule(b, origin, direction, out lambda, out normal);
        }
    }

    /// <summary>Slabs in the box's frame; the normal is the face entered.</summary>
    private static bool RayBox(ColliderProxy b, Vector3 origin, Vector3 direction, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.Zero;
        var inverse = Quaternion.Conjugate(b.rotation);
        var o = Vector3.Transform(origin - b.center, inverse);
        var d = Vector3.Transform(direction, inverse);
        var h = b.half;
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        var face = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = o[axis];
            var di = d[axis];
            var hi = h[axis];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                face = Vector3.Zero;
                face[axis] = sign;
            }
            if (t2 < leave) leave = t2;
            if (enter > leave) return false;
        }
        if (leave < 0f) return false;
        if (enter <= 0f) return true; // starts inside: lambda 0, no normal
        lambda = enter;
        normal = Vector3.Transform(face, b.rotation);
        return true;
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.Zero;
        var m = origin - center;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0f) return true; // starts inside
        var a = direction.LengthSquared();
        var half = Vector3.Dot(m, direction);
        if (half >= 0f || a < 1e-20f) return false;
        var disc = half * half - a * c;
        if (disc < 0f) return false;
        lambda = (-half - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(m + direction * lambda);
        return true;
    }

    /// <summary>An upright capsule as the union of its side (a finite cylinder) and its two end spheres.</summary>
    private static bool RayCapsule(ColliderProxy b, Vector3 origin, Vector3 direction, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.Zero;
        var r = b.radius;
        var hs = b.halfSegment;
        var m = origin - b.center;
        var along = Math.Clamp(m.Y, -hs, hs);
        if (new Vector3(m.X, m.Y - along, m.Z).LengthSquared() <= r * r) return true; // starts inside

        var best = float.PositiveInfinity;
        var a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-20f)
        {
            var half = m.X * direction.X + m.Z * direction.Z;
            var c = m.X * m.X + m.Z * m.Z - r * r;
            var disc = half * half - a * c;
            if (disc >= 0f)
            {
                var t = (-half - MathF.Sqrt(disc)) / a;
                if (t >= 0f && MathF.Abs(m.Y + direction.Y * t) <= hs)
                {
                    best = t;
                    normal = Vector3.Normalize(new Vector3(m.X + direction.X * t, 0f, m.Z + direction.Z * t));
                }
            }
        }
        for (var end = -1; end <= 1; end += 2)
        {
            var cap = b.center + new Vector3(0f, end * hs, 0f);
            if (RaySphere(cap, r, origin, direction, out var t, out var n) && t > 0f && t < best)
            {
                best = t;
                normal = n;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }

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
