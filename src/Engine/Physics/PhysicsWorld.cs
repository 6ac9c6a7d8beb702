using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Farm.Engine;

/// <summary>
/// The scene's collision layer. Each fixed step it syncs the colliders with their transforms,
/// finds the overlapping pairs that involve a trigger, compares them with the pairs of the last
/// step and reports enter, stay and exit, sorted by a stable pair id. Queries (ray casts, the
/// character controller's sweeps, particle hits) see the colliders as they are at the moment of
/// the query.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();

    // Registered records, unordered (swap-removed); the public list keeps the enable order.
    private readonly List<ColliderProxy> _proxies = new();
    private readonly List<ColliderProxy> _particleTargets = new();
    private readonly DynamicTree _tree;
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _collectPair;
    private readonly List<ColliderProxy> _candidates = new();
    private int _nextId;
    private int _bodyVersion, _seenBodyVersion;

    // Trigger pairs of the last step and of this step, each sorted by key once complete.
    private PairRecord[] _previous = new PairRecord[64];
    private PairRecord[] _current = new PairRecord[64];
    private int _previousCount, _currentCount;
    private int[] _exits = new int[64], _enters = new int[64], _stays = new int[64];

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _tree = new DynamicTree(static (a, b) => PairWanted((ColliderProxy)a, (ColliderProxy)b));
        _collectPair = CollectPair;
    }

    /// <summary>Every live collider, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> colliders => _colliders;

    /// <summary>
    /// Grows whenever a still, solid collider is enabled, disabled or moved: navigation rebuilds its
    /// obstacle grid when it sees a new value. Moves are noticed at the next physics step or query.
    /// </summary>
    public int staticSolidVersion { get; private set; }

    /// <summary>Trigger pairs that overlapped at the last step.</summary>
    public int triggerPairCount => _previousCount;

    /// <summary>Whether the object is or is part of a moving body (see <see cref="Collider"/>).</summary>
    public static bool IsMovingBody(GameObject go) => FindBody(go) != null;

    /// <summary>The nearest object up the chain (itself first) that makes a moving body.</summary>
    internal static GameObject? FindBody(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.GetComponent<Rigidbody>() != null || o.GetComponent<CharacterController>() != null ||
                o.GetComponent<NavAgent>() != null) return o;
        }
        return null;
    }

    // =====================================================================================
    // Registration
    // =====================================================================================

    internal void Register(Collider c)
    {
        var p = c.proxy ??= new ColliderProxy(c, ++_nextId);
        if (p.registered) return;
        p.registered = true;
        p.epoch++;
        _colliders.Add(c);
        p.listIndex = _proxies.Count;
        _proxies.Add(p);

        p.body = FindBody(c.gameObject);
        p.moving = p.body != null;
        p.trigger = c.isTrigger;
        p.shapeVersion = c.shapeVersion;
        p.transformVersion = c.transform.version;
        p.RefreshShape();
        if (p.valid)
        {
            _tree.AddProxy(p, false);
            p.inTree = true;
        }
        p.particleTarget = c.particleTarget;
        if (p.particleTarget) _particleTargets.Add(p);
        if (c is CharacterController) _bodyVersion++;
        if (!p.trigger && !p.moving) staticSolidVersion++;
    }

    internal void Unregister(Collider c)
    {
        var p = c.proxy;
        if (p == null || !p.registered) return;
        p.registered = false;
        _colliders.Remove(c);
        var last = _proxies[^1];
        _proxies[p.listIndex] = last;
        last.listIndex = p.listIndex;
        _proxies.RemoveAt(_proxies.Count - 1);
        p.listIndex = -1;
        if (p.inTree)
        {
            _tree.RemoveProxy(p);
            p.inTree = false;
        }
        if (p.particleTarget)
        {
            _particleTargets.Remove(p);
            p.particleTarget = false;
        }
        if (c is CharacterController) _bodyVersion++;
        if ((!p.trigger || !c.isTrigger) && !p.moving) staticSolidVersion++;
    }

    /// <summary>A moving-body marker came or went: every collider re-reads which body it belongs to.</summary>
    internal void BodiesChanged() => _bodyVersion++;

    // =====================================================================================
    // Sync
    // =====================================================================================

    /// <summary>Brings every record up to date with its collider's transform and settings.</summary>
    internal void Sync()
    {
        var bodiesChanged = _seenBodyVersion != _bodyVersion;
        _seenBodyVersion = _bodyVersion;
        for (var i = 0; i < _proxies.Count; i++)
        {
            var p = _proxies[i];
            var c = p.collider;
            var t = c.transform;
            var tv = t.version;
            var sv = c.shapeVersion;
            var moved = tv != p.transformVersion;
            var reshaped = sv != p.shapeVersion;
            if (!moved && !reshaped && !bodiesChanged) continue;

            var wasStillSolid = !p.trigger && !p.moving;
            var oldTrigger = p.trigger;
            var oldBody = p.body;
            // A still collider that moves may have joined a body (reparented, or an agent added);
            // a moving one keeps its body while it stays under it.
            if (bodiesChanged || (moved && (p.body == null || p.body.destroyed || !t.IsChildOf(p.body.transform))))
            {
                p.body = FindBody(c.gameObject);
                p.moving = p.body != null;
            }
            p.trigger = c.isTrigger;
            if (moved || reshaped)
            {
                p.RefreshShape();
                p.transformVersion = tv;
                p.shapeVersion = sv;
            }

            var pairingChanged = oldTrigger != p.trigger || oldBody != p.body;
            if (p.inTree && (!p.valid || pairingChanged))
            {
                _tree.RemoveProxy(p);
                p.inTree = false;
            }
            if (p.valid)
            {
                if (!p.inTree)
                {
                    _tree.AddProxy(p, false);
                    p.inTree = true;
                }
                else if (moved || reshaped) _tree.Update(p);
            }

            if (p.particleTarget != c.particleTarget)
            {
                p.particleTarget = c.particleTarget;
                if (p.particleTarget) _particleTargets.Add(p);
                else _particleTargets.Remove(p);
            }

            var isStillSolid = !p.trigger && !p.moving;
            if ((wasStillSolid || isStillSolid) && (moved || reshaped || wasStillSolid != isStillSolid)) staticSolidVersion++;
        }
    }

    private static bool PairWanted(ColliderProxy a, ColliderProxy b) =>
        (a.trigger || b.trigger) && (a.moving || b.moving) && (a.body == null || a.body != b.body);

    // =====================================================================================
    // The step
    // =====================================================================================

    /// <summary>
    /// One fixed step: sync, find this step's trigger pairs (confirmed by an exact test), and report
    /// to both objects' live components: first every exit, then every enter, then every stay, each
    /// group in pair-id order.
    /// </summary>
    internal void Step(float dt)
    {
        _ = dt;
        Sync();

        _currentCount = 0;
        _tree.EnumerateOverlaps(_collectPair, false);
        _current.AsSpan(0, _currentCount).Sort(new PairOrder());

        // Merge with the last step's pairs.
        EnsureCapacity(ref _exits, _previousCount + _currentCount);
        EnsureCapacity(ref _enters, _currentCount);
        EnsureCapacity(ref _stays, _currentCount);
        int nExit = 0, nEnter = 0, nStay = 0, i = 0, j = 0;
        while (i < _previousCount || j < _currentCount)
        {
            if (j >= _currentCount || (i < _previousCount && _previous[i].key < _current[j].key))
            {
                if (!_previous[i].undelivered) _exits[nExit++] = i;
                i++;
            }
            else if (i >= _previousCount || _current[j].key < _previous[i].key)
            {
                _enters[nEnter++] = j++;
            }
            else
            {
                ref var old = ref _previous[i];
                ref var now = ref _current[j];
                if (old.undelivered) _enters[nEnter++] = j;
                else if (old.epochA == now.epochA && old.epochB == now.epochB) _stays[nStay++] = j;
                else
                {
                    // Switched off and on again since the last step: a new stay begins.
                    _exits[nExit++] = i;
                    _enters[nEnter++] = j;
                }
                i++;
                j++;
            }
        }

        for (var k = 0; k < nExit; k++)
        {
            ref var r = ref _previous[_exits[k]];
            Send(r.a.collider.gameObject, r.b.collider, TriggerCall.Exit);
            Send(r.b.collider.gameObject, r.a.collider, TriggerCall.Exit);
        }
        for (var k = 0; k < nEnter; k++)
        {
            ref var r = ref _current[_enters[k]];
            if (!StillPaired(in r))
            {
                // A hook earlier in this step switched one side off: the pair never began.
                r.undelivered = true;
                continue;
            }
            Send(r.a.collider.gameObject, r.b.collider, TriggerCall.Enter);
            Send(r.b.collider.gameObject, r.a.collider, TriggerCall.Enter);
        }
        for (var k = 0; k < nStay; k++)
        {
            ref var r = ref _current[_stays[k]];
            if (!StillPaired(in r)) continue;
            Send(r.a.collider.gameObject, r.b.collider, TriggerCall.Stay);
            Send(r.b.collider.gameObject, r.a.collider, TriggerCall.Stay);
        }

        var stale = _previousCount;
        (_previous, _current) = (_current, _previous);
        _previousCount = _currentCount;
        // Drop references to colliders that are gone, so destroyed objects can be collected.
        Array.Clear(_current, 0, stale);
        _currentCount = 0;
    }

    private static bool StillPaired(in PairRecord r) =>
        r.a.registered && r.b.registered && r.a.epoch == r.epochA && r.b.epoch == r.epochB;

    private void CollectPair(IDynamicTreeProxy x, IDynamicTreeProxy y)
    {
        var a = (ColliderProxy)x;
        var b = (ColliderProxy)y;
        if (!PairWanted(a, b) || !a.BoundsOverlap(b.min, b.max) || !ShapeTests.Overlap(a, b)) return;
        if (a.id > b.id) (a, b) = (b, a);
        if (_currentCount == _current.Length) Array.Resize(ref _current, _current.Length * 2);
        _current[_currentCount++] = new PairRecord
        {
            a = a,
            b = b,
            key = ((long)a.id << 32) | (uint)b.id,
            epochA = a.epoch,
            epochB = b.epoch,
        };
    }

    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Calls one trigger hook on every live component of the object, each call guarded.</summary>
    private void Send(GameObject go, Collider other, TriggerCall call)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live) continue;
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: c.OnTriggerEnter(other); break;
                    case TriggerCall.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                _scene.ReportException(c, call switch
                {
                    TriggerCall.Enter => "OnTriggerEnter",
                    TriggerCall.Stay => "OnTriggerStay",
                    _ => "OnTriggerExit",
                }, e);
            }
        }
    }

    private static void EnsureCapacity(ref int[] array, int n)
    {
        if (array.Length < n) array = new int[Math.Max(n, array.Length * 2)];
    }

    private struct PairRecord
    {
        public ColliderProxy a, b;
        public long key;
        public int epochA, epochB;

        /// <summary>The pair's enter was never reported (a side went away first): it ends silently.</summary>
        public bool undelivered;
    }

    private readonly struct PairOrder : IComparer<PairRecord>
    {
        public int Compare(PairRecord x, PairRecord y) => x.key.CompareTo(y.key);
    }

    /// <summary>Collects broad-phase candidates into a reused list.</summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<ColliderProxy> list;

        public void Add(in IDynamicTreeProxy item) => list.Add((ColliderProxy)item);
    }

    // =====================================================================================
    // Queries
    // =====================================================================================

    /// <summary>
    /// The nearest solid collider (and, when asked, trigger) along a ray within
    /// <paramref name="maxDistance"/> metres. Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        var len = direction.Length();
        if (!(maxDistance > 0f) || !(len > 1e-12f) || !IsFinite(origin) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        Sync();

        _candidates.Clear();
        var sink = new ProxySink { list = _candidates };
        JVector o = origin, d = dir;
        _tree.Query(ref sink, o, d);

        var best = maxDistance;
        ColliderProxy? bestProxy = null;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (p.trigger && !includeTriggers) continue;
            if (!ShapeTests.RayCast(p, o, d, out var lambda, out var n)) continue;
            if (!(lambda > 0f) || lambda > best) continue;
            Vector3 normal = n;
            if (normal.LengthSquared() < 1e-12f) continue;
            if (bestProxy != null && lambda == best && p.id > bestProxy.id) continue;
            best = lambda;
            bestProxy = p;
            bestNormal = Vector3.Normalize(normal);
        }
        _candidates.Clear();
        if (bestProxy == null) return false;
        hit = new RaycastHit { collider = bestProxy.collider, point = origin + dir * best, normal = bestNormal, distance = best };
        return true;
    }

    /// <summary>
    /// The first particle target crossed by the segment from <paramref name="from"/> to
    /// <paramref name="to"/>: its record, the fraction of the segment (0..1) and the surface normal.
    /// A target that contains <paramref name="from"/> is not hit.
    /// </summary>
    internal bool SegmentCastTargets(Vector3 from, Vector3 to, out ColliderProxy? target, out float fraction, out Vector3 normal)
    {
        target = null;
        fraction = 0f;
        normal = default;
        var count = _particleTargets.Count;
        if (count == 0) return false;
        var seg = to - from;
        if (seg.LengthSquared() < 1e-14f) return false;
        var lo = Vector3.Min(from, to);
        var hi = Vector3.Max(from, to);
        JVector o = from, d = seg;
        var best = 1f;
        for (var i = 0; i < count; i++)
        {
            var p = _particleTargets[i];
            if (!p.valid || !p.BoundsOverlap(lo, hi)) continue;
            if (!ShapeTests.RayCast(p, o, d, out var lambda, out var n)) continue;
            if (!(lambda > 0f) || lambda > best) continue;
            Vector3 nn = n;
            if (nn.LengthSquared() < 1e-12f) continue;
            if (target != null && lambda == best && p.id > target.id) continue;
            best = lambda;
            target = p;
            normal = Vector3.Normalize(nn);
        }
        fraction = best;
        return target != null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
