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
/// <remarks>
/// Still colliders live in a bounding-volume tree, which rarely changes. Colliders on moving
/// bodies stay out of it (re-inserting dozens of movers every step would cost more than the rest of
/// the step): each keeps the list of still colliders near it, gathered again (from columns of the
/// ground that remember their still colliders) only when it leaves the box that list covers or a
/// still collider changes there. Movers meet each other by sort and sweep: kept in order of their
/// boxes' low x (last step's order, re-sorted by insertion, which costs little as movers move
/// little in a step), each is tested only against those after it whose boxes begin before its own
/// ends; with the pairs nobody hears passed over, the sweep goes out from the heard boxes only.
/// </remarks>
public sealed partial class PhysicsWorld : ITransformWatcher
{
    /// <summary>How much larger than its shape a mover's list of still neighbours reaches, metres.</summary>
    private const float NearMargin = 1f;

    /// <summary>Still neighbours a mover's list holds before it grows: more than a mover meets in the farm's busiest spot.</summary>
    private const int NearListCapacity = 32;

    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();

    // Registered records, unordered (swap-removed); the public list keeps the enable order.
    private readonly List<ColliderProxy> _proxies = new();
    private readonly List<ColliderProxy> _movers = new();
    private readonly List<ColliderProxy> _particleTargets = new();
    private readonly DynamicTree _tree;
    private readonly List<ColliderProxy> _candidates = new();
    private readonly List<ColliderProxy> _changed = new();
    private int _answerVersion;
    private bool _changesOverflow;
    private int _nextId;
    private int _bodyVersion, _seenBodyVersion;

    // Trigger pairs of this step and of the last, each in the order found (records stay put: they
    // are larger and hold references, so moving them costs more than moving their places). The
    // last step's are found by key in an open-addressed table of their places.
    private PairRecord[] _found = new PairRecord[64];
    private PairRecord[] _previous = new PairRecord[64];
    private int[] _previousMatched = new int[64];
    private int _matchStamp;
    private long[] _tableKeys = new long[128];
    private int[] _tablePlaces = new int[128];
    private int[] _tableStamps = new int[128];
    private bool _indexed;
    private int _tableStamp = 1, _tableShift = 64 - 7;   // no slot holds the first stamp: the table starts empty
    private long[] _sortKeys = new long[64];
    private int[] _heard = new int[64], _late = new int[64];
    // The heard stays' order of the last step, as a start for this step's: each heard stay's place
    // among the last step's pairs, and each of those pairs' rank in the last step's sorted stays.
    private int[] _heardFrom = new int[64];
    private int[] _foundRank = new int[64], _previousRank = new int[64];
    private int[] _foundRankStep = new int[64], _previousRankStep = new int[64];
    private int[] _rankSlots = new int[64], _fresh = new int[64];
    private long[] _freshKeys = new long[64];
    private int _lastHeardCount;
    private bool _heardSorted;
    private int _previousCount, _currentCount;
    private int[] _exits = new int[64], _enters = new int[64], _stays = new int[64];
    private int _nExit, _nEnter, _nStay, _nHeard;

    // Whether each step's list holds every pair its search met, or only those someone heard (and
    // those found again since); objects whose passed-over pairs are to be found again; whether the
    // reports are under way (a collider switched off then marks its object).
    private bool _previousComplete = true, _currentComplete = true, _delivering;
    private readonly List<GameObject> _marked = new();
    private int _markStamp = 1;
    private long[] _seedKeys = new long[64];
    private int _seedKnown;
    private bool[] _seedMarked = new bool[64];
    private readonly List<int> _seedMovers = new();
    private readonly ColliderProxy _scratchA = ColliderProxy.Scratch(), _scratchB = ColliderProxy.Scratch();
    private readonly KeptStates _kept = new();

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // The tree serves queries only: it keeps no pairs of its own.
        _tree = new DynamicTree(static (_, _) => false);
    }

    /// <summary>Every live collider, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> colliders => _colliders;

    /// <summary>
    /// Grows whenever a still, solid collider is enabled, disabled or moved: navigation rebuilds its
    /// obstacle grid when it sees a new value. Moves are noticed at the next physics step or query.
    /// </summary>
    public int staticSolidVersion { get; private set; }

    /// <summary>Trigger pairs that overlapped at the last step (those nobody heard counted by searching that step again: not for every frame).</summary>
    public int triggerPairCount =>
        _previousCount + (_previousComplete ? 0 : SeedPairs(_delivering ? _stepCount - 1 : _stepCount, intoPrevious: true, all: true, countOnly: true));

    /// <summary>
    /// Whether the step passes over the pairs whose objects answer no trigger call (the reports are
    /// the same either way; off, every pair is searched, kept and matched, as a check of that).
    /// </summary>
    internal bool skipUnheard { get; set; } = true;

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
        p.Keep(_stepCount, _kept);
        if (p.renewId)
        {
            // A collider shown again in place of a new copy pairs as a new one would: after everything there is.
            p.id = ++_nextId;
            p.renewId = false;
        }
        p.registered = true;
        p.world = this;
        p.transform.AddWatcher(this, p);
        p.epoch++;
        _colliders.Add(c);
        p.listIndex = _proxies.Count;
        _proxies.Add(p);

        p.body = FindBody(c.gameObject);
        p.moving = p.body != null;
        // Made with the record rather than at its first move: a collider that moves for the first
        // time late in a session (a box that flies) allocates nothing then.
        p.near ??= new ColliderProxy[NearListCapacity];
        p.previousNear ??= new ColliderProxy[NearListCapacity];
        p.trigger = c.isTrigger;
        p.shapeVersion = c.shapeVersion;
        p.transformVersion = p.transform.version;
        p.RefreshShape();
        Place(p);
        p.particleTarget = c.particleTarget;
        if (p.particleTarget) _particleTargets.Add(p);
        if (c is CharacterController) _bodyVersion++;
        if (!p.trigger && !p.moving) staticSolidVersion++;
    }

    internal void Unregister(Collider c)
    {
        var p = c.proxy;
        if (p == null || !p.registered) return;
        p.Keep(_stepCount, _kept);
        // Switched off by a trigger hook: the pairs of its object that the step passed over are found now.
        if (_delivering) Mark(p.owner);
        p.registered = false;
        p.world = null;
        p.transform.RemoveWatcher(p);
        _colliders.Remove(c);
        var last = _proxies[^1];
        _proxies[p.listIndex] = last;
        last.listIndex = p.listIndex;
        _proxies.RemoveAt(_proxies.Count - 1);
        p.listIndex = -1;
        Unplace(p);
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

    /// <summary>Puts a registered record where its kind belongs: the movers' list, or the tree.</summary>
    private void Place(ColliderProxy p)
    {
        if (p.moving)
        {
            p.moverIndex = _movers.Count;
            _movers.Add(p);
            p.nearValid = false;
        }
        else if (p.valid)
        {
            _tree.AddProxy(p, false);
            p.inTree = true;
            StillChanged(p.min, p.max);
        }
    }

    private void Unplace(ColliderProxy p)
    {
        if (p.moverIndex >= 0)
        {
            var last = _movers[^1];
            _movers[p.moverIndex] = last;
            last.moverIndex = p.moverIndex;
            _movers.RemoveAt(_movers.Count - 1);
            p.moverIndex = -1;
            // Its lists stay until the step after next: the pairs of the steps it moved in may yet be found again.
            p.nearValid = false;
        }
        if (p.inTree)
        {
            _tree.RemoveProxy(p);
            p.inTree = false;
            StillChanged(p.min, p.max);
        }
    }

    /// <summary>A still record came, went or changed within the box: movers near it gather their lists again.</summary>
    private void StillChanged(Vector3 lo, Vector3 hi)
    {
        CellsChanged(lo, hi);
        for (var i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (!m.nearValid) continue;
            if (m.nearMin.X <= hi.X && m.nearMax.X >= lo.X && m.nearMin.Y <= hi.Y && m.nearMax.Y >= lo.Y &&
                m.nearMin.Z <= hi.Z && m.nearMax.Z >= lo.Z) m.nearValid = false;
        }
    }

    /// <summary>Tries a mover against the still colliders near it (asking the tree again when it has left their box).</summary>
    private void PairWithStill(ColliderProxy m)
    {
        if (!m.nearValid) RefreshNear(m);
        // A mover nobody hears among still neighbours nobody heard when this list was last gone
        // through (nor since: a hook gained or lost anywhere changes the version): nothing to try.
        var version = _answerVersion;
        if (m.quietNear == version && !_currentComplete && !m.Answers(version)) return;
        var near = m.near!;
        var heard = false;
        for (var k = 0; k < m.nearCount; k++)
        {
            var s = near[k];
            if (!s.inTree) continue;
            heard |= s.Answers(version);
            TryPair(m, s);
        }
        m.quietNear = heard ? int.MinValue : version;
    }

    private void RefreshNear(ColliderProxy m)
    {
        m.BeginNear(_stepCount);
        var margin = new Vector3(NearMargin);
        m.nearMin = m.min - margin;
        m.nearMax = m.max + margin;
        if (!GatherNearFromCells(m))
        {
            var sink = new NearSink { mover = m };
            var box = new JBoundingBox(m.nearMin, m.nearMax);
            _tree.Query(ref sink, box);
        }
        m.nearValid = true;
    }

    // =====================================================================================
    // Sync
    // =====================================================================================

    /// <summary>A record's transform moved or its collider's settings changed: it is brought up to date at the next sync.</summary>
    internal void Changed(ColliderProxy p)
    {
        // Past a few, the next sync passes over every record anyway: the others are not noted
        // (nor their records read, which a crowd walking would make costly).
        if (_changesOverflow || p.queued || !p.registered) return;
        if (_changed.Count >= Math.Min(_proxies.Count / 8, 256))
        {
            _changesOverflow = true;
            return;
        }
        p.queued = true;
        _changed.Add(p);
    }

    void ITransformWatcher.TransformMoved(object token)
    {
        if (!_changesOverflow) Changed((ColliderProxy)token);
    }

    /// <summary>
    /// Brings every record up to date with its collider's transform and settings, in the order of
    /// the records' list: those that were told of a change (when few were) or all of them.
    /// </summary>
    internal void Sync()
    {
        var bodiesChanged = _seenBodyVersion != _bodyVersion;
        _seenBodyVersion = _bodyVersion;
        var changed = _changed.Count;
        if (changed == 0 && !bodiesChanged && !_changesOverflow) return;
        if (bodiesChanged || _changesOverflow)
        {
            for (var i = 0; i < _proxies.Count; i++) SyncRecord(_proxies[i], bodiesChanged);
        }
        else
        {
            // The list's order, as a pass over every record would take them.
            for (var i = 1; i < changed; i++)
            {
                var p = _changed[i];
                var j = i - 1;
                while (j >= 0 && _changed[j].listIndex > p.listIndex)
                {
                    _changed[j + 1] = _changed[j];
                    j--;
                }
                _changed[j + 1] = p;
            }
            for (var i = 0; i < changed; i++)
            {
                var p = _changed[i];
                if (p.registered) SyncRecord(p, false);
            }
        }
        for (var i = 0; i < _changed.Count; i++) _changed[i].queued = false;
        _changed.Clear();
        _changesOverflow = false;
    }

    private void SyncRecord(ColliderProxy p, bool bodiesChanged)
    {
        var c = p.collider;
        var t = p.transform;
        var tv = t.version;
        var sv = c.shapeVersion;
        var moved = tv != p.transformVersion;
        var reshaped = sv != p.shapeVersion;
        if (!moved && !reshaped && !bodiesChanged) return;
        p.Keep(_stepCount, _kept);

        var wasStillSolid = !p.trigger && !p.moving;
        var oldTrigger = p.trigger;
        var oldBody = p.body;
        var oldValid = p.valid;
        var oldMin = p.min;
        var oldMax = p.max;
        // A still collider that moves may have joined a body (reparented, or an agent added);
        // a moving one keeps its body while it stays under it.
        if (bodiesChanged || (moved && (p.body == null || p.body.destroyed || !t.IsChildOf(p.body.transform))))
            p.body = FindBody(c.gameObject);
        var nowMoving = p.body != null;
        p.trigger = c.isTrigger;
        if (moved || reshaped)
        {
            p.RefreshShape();
            p.transformVersion = tv;
            p.shapeVersion = sv;
        }

        if (nowMoving != p.moving || oldValid != p.valid)
        {
            // Leaving the tree it is taken out under its new box: the columns that listed it under the old one let it go too.
            if (p.inTree) CellsChanged(Vector3.Min(oldMin, p.min), Vector3.Max(oldMax, p.max));
            Unplace(p);
            p.moving = nowMoving;
            Place(p);
        }
        else if (p.inTree)
        {
            if (moved || reshaped) _tree.Update(p);
            if (moved || reshaped || oldTrigger != p.trigger || oldBody != p.body)
            {
                StillChanged(Vector3.Min(oldMin, p.min), Vector3.Max(oldMax, p.max));
            }
        }
        else if (p.moving && p.nearValid && !p.BoundsInside(p.nearMin, p.nearMax)) p.nearValid = false;

        if (p.particleTarget != c.particleTarget)
        {
            p.particleTarget = c.particleTarget;
            if (p.particleTarget) _particleTargets.Add(p);
            else _particleTargets.Remove(p);
        }

        var isStillSolid = !p.trigger && !p.moving;
        if ((wasStillSolid || isStillSolid) && (moved || reshaped || wasStillSolid != isStillSolid)) staticSolidVersion++;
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
    /// <remarks>
    /// A pair whose objects answer no trigger call is passed over: nothing is told of it. Its
    /// place is taken only when it could matter, from what the records kept of the steps it was
    /// searched in: when one of its objects gains or loses a trigger hook or is switched off by a
    /// hook, that object's pairs of the last step (and, during the reports, of this one) are found
    /// again, so it hears a stay and not an enter for a pair that went on, and every exit it would
    /// have heard.
    /// </remarks>
    internal void Step(float dt)
    {
        _ = dt;
        Sync();
        if (_marked.Count > 0)
        {
            if (!_previousComplete) SeedPairs(_stepCount, intoPrevious: true, all: false, countOnly: false);
            ClearMarks();
        }

        _currentCount = 0;
        _currentComplete = !skipUnheard;
        _answerVersion = GameObject.answerVersion;
        // Each mover meets its still neighbours as it is gathered, then the movers meet each other.
        GatherMovers();
        PairMovers();
        Match();

        _delivering = true;
        SortByKey(_previous, _exits, _nExit);
        for (var k = 0; k < _nExit; k++)
        {
            ref var r = ref _previous[_exits[k]];
            var key = r.key;
            Send(r.a.owner, r.b.collider, TriggerCall.Exit);
            Send(r.b.owner, r.a.collider, TriggerCall.Exit);
            if (_marked.Count > 0 && Reseed()) k = After(_previous, _exits, _nExit, key);
        }
        SortByKey(_found, _enters, _nEnter);
        for (var k = 0; k < _nEnter; k++)
        {
            ref var r = ref _found[_enters[k]];
            if (!StillPaired(in r))
            {
                // A hook earlier in this step switched one side off: the pair never began.
                r.undelivered = true;
                continue;
            }
            var key = r.key;
            Send(r.a.owner, r.b.collider, TriggerCall.Enter);
            Send(r.b.owner, r.a.collider, TriggerCall.Enter);
            if (_marked.Count > 0 && Reseed()) k = After(_found, _enters, _nEnter, key);
        }
        DeliverStays();
        _delivering = false;

        RankHeard();
        var stale = _previousCount;
        (_previous, _found) = (_found, _previous);
        (_previousRank, _foundRank) = (_foundRank, _previousRank);
        (_previousRankStep, _foundRankStep) = (_foundRankStep, _previousRankStep);
        _previousCount = _currentCount;
        _previousComplete = _currentComplete;
        // Drop references to colliders that are gone, so destroyed objects can be collected; a
        // record that moved in the last step but not in this one no longer needs its lists.
        Array.Clear(_found, 0, stale);
        _currentCount = 0;
        for (var i = 0; i < _lastMoverCount; i++)
        {
            var p = _lastMovers[i];
            if (p.sweepStep != _stepCount) p.ForgetNear();
        }
        Array.Clear(_lastMovers, 0, _lastMoverCount);
        _lastMoverCount = 0;
    }

    /// <summary>
    /// Every match of this step's pairs with the last step's by key (most pairs of a crowd persist
    /// from step to step). Only what is reported needs the pair ids' order: the exits, the enters
    /// and the stays someone hears, each group sorted on its own when reported.
    /// </summary>
    private void Match()
    {
        var stamp = ++_matchStamp;
        int nExit = 0, nEnter = 0, nStay = 0, nHeard = 0, after = -1;
        _indexed = false;
        for (var b = 0; b < _currentCount; b++)
        {
            ref var now = ref _found[b];
            // The sweep finds them much in the last step's order: the pair after the last one
            // matched is tried first, the table only when it is another.
            var a = after + 1 < _previousCount && _previous[after + 1].key == now.key ? after + 1 : FindPrevious(now.key);
            if (a < 0)
            {
                _enters[nEnter++] = b;
                continue;
            }
            after = a;
            _previousMatched[a] = stamp;
            ref var old = ref _previous[a];
            if (old.undelivered) _enters[nEnter++] = b;
            else if (old.epochA == now.epochA && old.epochB == now.epochB)
            {
                _stays[nStay++] = b;
                if (now.heard)
                {
                    _heardFrom[nHeard] = a;
                    _heard[nHeard++] = b;
                }
            }
            else
            {
                // Switched off and on again since the last step: a new stay begins.
                _exits[nExit++] = a;
                _enters[nEnter++] = b;
            }
        }
        for (var a = 0; a < _previousCount; a++)
        {
            if (_previousMatched[a] != stamp && !_previous[a].undelivered) _exits[nExit++] = a;
        }
        (_nExit, _nEnter, _nStay, _nHeard) = (nExit, nEnter, nStay, nHeard);
        _heardSorted = false;
    }

    /// <summary>
    /// Objects were marked during the reports (a hook gave or took a trigger hook, or switched a
    /// collider off): their pairs that the two steps passed over are found again, and the reports
    /// go on from the last one made with the lists matched again. Returns whether any pair was added.
    /// </summary>
    private bool Reseed()
    {
        var added = 0;
        if (!_previousComplete) added += SeedPairs(_stepCount - 1, intoPrevious: true, all: false, countOnly: false);
        if (!_currentComplete) added += SeedPairs(_stepCount, intoPrevious: false, all: false, countOnly: false);
        ClearMarks();
        if (added == 0) return false;
        Match();
        SortByKey(_previous, _exits, _nExit);
        SortByKey(_found, _enters, _nEnter);
        return true;
    }

    /// <summary>The place in a sorted list before the first record with a key above <paramref name="key"/>.</summary>
    private static int After(PairRecord[] records, int[] places, int n, long key)
    {
        var k = 0;
        while (k < n && records[places[k]].key <= key) k++;
        return k - 1;
    }

    /// <summary>
    /// The stays, in pair-id order: those someone heard when found, and, once an object has gained
    /// or lost a trigger hook in this step, every stay from there on (as if each had been asked in
    /// turn: a stay nobody heard is passed over only while no object has changed that).
    /// </summary>
    private void DeliverStays()
    {
        var from = long.MinValue;
        if (GameObject.answerVersion == _answerVersion)
        {
            SortHeard();
            var k = 0;
            for (; k < _nHeard && GameObject.answerVersion == _answerVersion; k++)
            {
                ref var r = ref _found[_heard[k]];
                from = r.key;
                DeliverStay(in r);
                if (_marked.Count > 0 && Reseed())
                {
                    SortByKey(_found, _heard, _nHeard);
                    _heardSorted = true;
                    k = After(_found, _heard, _nHeard, from);
                }
            }
            if (k == _nHeard && GameObject.answerVersion == _answerVersion) return;
        }
        // Every stay after the last one delivered is asked in turn.
        var n = Later(from);
        for (var k = 0; k < n; k++)
        {
            ref var r = ref _found[_late[k]];
            if (!r.heard && GameObject.answerVersion == _answerVersion) continue;
            var key = r.key;
            DeliverStay(in r);
            if (_marked.Count > 0 && Reseed())
            {
                n = Later(key);
                k = -1;
            }
        }
    }

    /// <summary>Lists the stays after <paramref name="from"/> in key order; returns how many.</summary>
    private int Later(long from)
    {
        var n = 0;
        for (var i = 0; i < _nStay; i++)
        {
            if (_found[_stays[i]].key > from) _late[n++] = _stays[i];
        }
        SortByKey(_found, _late, n);
        return n;
    }

    private void DeliverStay(in PairRecord r)
    {
        var first = r.a.owner;
        var second = r.b.owner;
        if (!first.answersTriggers && !second.answersTriggers) return;
        if (!StillPaired(in r)) return;
        Send(first, r.b.collider, TriggerCall.Stay);
        Send(second, r.a.collider, TriggerCall.Stay);
    }

    // =====================================================================================
    // Pairs nobody heard, found again
    // =====================================================================================

    /// <summary>An object gained or lost a trigger hook: its pairs that a step passed over are found again before they are needed.</summary>
    internal void AnswersChanged(GameObject go) => Mark(go);

    private void Mark(GameObject go)
    {
        if (go.physicsMark == _markStamp) return;
        go.physicsMark = _markStamp;
        _marked.Add(go);
    }

    private bool Marked(GameObject go) => go.physicsMark == _markStamp;

    private void ClearMarks()
    {
        _marked.Clear();
        _markStamp++;
    }

    /// <summary>
    /// Searches the pairs of a step again (this one or the one before) from what the records kept
    /// of it: every pair, or those of marked objects, and adds to that step's list those it lacks
    /// (or, with <paramref name="countOnly"/>, counts them). Returns how many it added.
    /// </summary>
    /// <remarks>
    /// It takes the movers of that step and each one's still neighbours as the search did, and
    /// tries every two movers whose boxes overlap (the sweep tries the same pairs, fewer others).
    /// </remarks>
    private int SeedPairs(int step, bool intoPrevious, bool all, bool countOnly)
    {
        var thisStep = step == _stepCount;
        var movers = thisStep ? _stepMovers : _lastMovers;
        var n = thisStep ? _stepMoverCount : _lastMoverCount;
        var records = intoPrevious ? _previous : _found;
        var count = intoPrevious ? _previousCount : _currentCount;
        if (_seedKeys.Length < count) _seedKeys = new long[Math.Max(count, _seedKeys.Length * 2)];
        for (var i = 0; i < count; i++) _seedKeys[i] = records[i].key;
        Array.Sort(_seedKeys, 0, count);
        _seedKnown = count;

        if (_seedMarked.Length < n) _seedMarked = new bool[Math.Max(n, _seedMarked.Length * 2)];
        _seedMovers.Clear();
        for (var i = 0; i < n; i++)
        {
            _seedMarked[i] = all || Marked(movers[i].owner);
            if (_seedMarked[i]) _seedMovers.Add(i);
        }
        var added = 0;
        for (var i = 0; i < n; i++)
        {
            var m = movers[i];
            var mMarked = _seedMarked[i];
            var near = m.NearAt(step, out var nearCount);
            for (var k = 0; k < nearCount; k++)
            {
                var s = near![k];
                if (mMarked || Marked(s.owner)) added += SeedPair(m, s, step, intoPrevious, countOnly);
            }
            if (mMarked)
            {
                for (var j = i + 1; j < n; j++) added += SeedPair(m, movers[j], step, intoPrevious, countOnly);
            }
            else
            {
                for (var g = 0; g < _seedMovers.Count; g++)
                {
                    var j = _seedMovers[g];
                    if (j > i) added += SeedPair(m, movers[j], step, intoPrevious, countOnly);
                }
            }
        }
        return added;
    }

    /// <summary>The pair test of <see cref="TryPair"/> on the two records as the step's search read them; adds the pair if it is new to the list.</summary>
    private int SeedPair(ColliderProxy a, ColliderProxy b, int step, bool intoPrevious, bool countOnly)
    {
        var sa = StateAt(a, step, _scratchA);
        var sb = StateAt(b, step, _scratchB);
        // Movers of the step were live and valid then; a still neighbour counts while it was in the tree.
        if (!sb.moving && !sb.inTree) return 0;
        if (!PairWanted(sa, sb) || !sa.BoundsOverlap(sb.min, sb.max) || !ShapeTests.Overlap(sa, sb)) return 0;
        if (sa.id > sb.id)
        {
            (a, b) = (b, a);
            (sa, sb) = (sb, sa);
        }
        var key = PairKey(sa.id, sb.id);
        if (Array.BinarySearch(_seedKeys, 0, _seedKnown, key) >= 0) return 0;
        if (countOnly) return 1;
        var record = new PairRecord { a = a, b = b, key = key, epochA = sa.epoch, epochB = sb.epoch };
        if (intoPrevious)
        {
            if (_previousCount == _previous.Length) GrowPairBuffers();
            _previous[_previousCount++] = record;
        }
        else
        {
            if (_currentCount == _found.Length) GrowPairBuffers();
            _found[_currentCount++] = record;
        }
        return 1;
    }

    /// <summary>
    /// The record as the search of the given step (this one or the one before) read it: what the
    /// first change after that step kept, or, with no change since, the record itself.
    /// </summary>
    private ColliderProxy StateAt(ColliderProxy p, int step, ColliderProxy scratch)
    {
        for (var s = step; s <= _stepCount; s++)
        {
            if (p.KeptAt(s, scratch, _kept)) return scratch;
        }
        return p;
    }

    /// <summary>Puts the first <paramref name="n"/> places in order of their records' keys (distinct within a step).</summary>
    private void SortByKey(PairRecord[] records, int[] places, int n)
    {
        if (n < 2) return;
        var keys = _sortKeys;
        for (var i = 0; i < n; i++) keys[i] = records[places[i]].key;
        Array.Sort(keys, places, 0, n);
    }

    /// <summary>
    /// Puts the heard stays in order of their keys, starting from the last step's order: a stay
    /// heard then too keeps its key and so its order among those; the few new ones are sorted on
    /// their own and merged in. Falls back to a full sort when the last step's order is not known.
    /// </summary>
    private void SortHeard()
    {
        var n = _nHeard;
        _heardSorted = true;
        var last = _lastHeardCount;
        if (n < 2 || last == 0)
        {
            SortByKey(_found, _heard, n);
            return;
        }
        var slots = _rankSlots;
        Array.Fill(slots, -1, 0, last);
        var fresh = 0;
        var lastStep = _stepCount - 1;
        for (var i = 0; i < n; i++)
        {
            var a = _heardFrom[i];
            var r = _previousRankStep[a] == lastStep ? _previousRank[a] : -1;
            if (r >= 0 && r < last && slots[r] < 0) slots[r] = _heard[i];
            else _fresh[fresh++] = _heard[i];
        }
        // The stays heard in both steps, in the last step's order (which is theirs by key).
        var keys = _sortKeys;
        var m = 0;
        var ordered = true;
        for (var r = 0; r < last; r++)
        {
            var b = slots[r];
            if (b < 0) continue;
            var key = _found[b].key;
            if (m > 0 && key <= keys[m - 1]) ordered = false;
            keys[m] = key;
            slots[m++] = b;
        }
        if (!ordered)
        {
            Array.Copy(slots, 0, _heard, 0, m);
            Array.Copy(_fresh, 0, _heard, m, fresh);
            SortByKey(_found, _heard, n);
            return;
        }
        // The new ones (few) sorted on their own, then merged in.
        var freshKeys = _freshKeys;
        for (var i = 0; i < fresh; i++) freshKeys[i] = _found[_fresh[i]].key;
        Array.Sort(freshKeys, _fresh, 0, fresh);
        int x = 0, y = 0;
        for (var w = 0; w < n; w++)
        {
            if (y == fresh || (x < m && keys[x] < freshKeys[y])) _heard[w] = slots[x++];
            else _heard[w] = _fresh[y++];
        }
    }

    /// <summary>Notes each heard stay's rank in this step's sorted order, for the next step's sort (when the list ended sorted).</summary>
    private void RankHeard()
    {
        if (!_heardSorted)
        {
            _lastHeardCount = 0;
            return;
        }
        var step = _stepCount;
        for (var k = 0; k < _nHeard; k++)
        {
            var b = _heard[k];
            _foundRank[b] = k;
            _foundRankStep[b] = step;
        }
        _lastHeardCount = _nHeard;
    }

    /// <summary>The place among the last step's pairs of the pair with this key, or -1.</summary>
    private int FindPrevious(long key)
    {
        if (!_indexed) IndexPrevious();
        var mask = _tableKeys.Length - 1;
        for (var i = Slot(key); ; i = (i + 1) & mask)
        {
            if (_tableStamps[i] != _tableStamp) return -1;
            if (_tableKeys[i] == key) return _tablePlaces[i];
        }
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _tableShift);

    /// <summary>Files the last step's pairs by key (at the first that is not where it was looked for); the table stays under half full.</summary>
    private void IndexPrevious()
    {
        _indexed = true;
        var n = _previousCount;
        if (_tableKeys.Length < 2 * n)
        {
            var size = _tableKeys.Length;
            while (size < 2 * n) size *= 2;
            _tableKeys = new long[size];
            _tablePlaces = new int[size];
            _tableStamps = new int[size];
            _tableStamp = 0;
            _tableShift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        }
        var stamp = ++_tableStamp;
        var mask = _tableKeys.Length - 1;
        for (var a = 0; a < n; a++)
        {
            var key = _previous[a].key;
            var i = Slot(key);
            while (_tableStamps[i] == stamp) i = (i + 1) & mask;
            _tableStamps[i] = stamp;
            _tableKeys[i] = key;
            _tablePlaces[i] = a;
        }
    }

    private static bool StillPaired(in PairRecord r) =>
        r.a.registered && r.b.registered && r.a.epoch == r.epochA && r.b.epoch == r.epochB;

    /// <summary>A pair's key: the lower record id, then the higher (the order pairs are reported in).</summary>
    private static long PairKey(int lower, int higher) => ((long)lower << 32) | (uint)higher;

    private void TryPair(ColliderProxy a, ColliderProxy b)
    {
        if (!PairWanted(a, b)) return;
        var heard = a.Answers(_answerVersion) || b.Answers(_answerVersion);
        // Neither object answers a trigger call: the pair is found again only if that changes.
        if (!heard && !_currentComplete) return;
        if (!a.BoundsOverlap(b.min, b.max) || !ShapeTests.Overlap(a, b)) return;
        if (a.id > b.id) (a, b) = (b, a);
        if (_currentCount == _found.Length) GrowPairBuffers();
        var key = PairKey(a.id, b.id);
        _found[_currentCount++] = new PairRecord
        {
            a = a,
            b = b,
            key = key,
            epochA = a.epoch,
            epochB = b.epoch,
            heard = heard,
        };
    }

    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Calls one trigger hook on every live component of the object that has it, each call guarded
    /// (a component without the hook is passed over: most of a figure's parts have none).
    /// </summary>
    private void Send(GameObject go, Collider other, TriggerCall call)
    {
        if (!go.answersTriggers) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || !Answers(c.hooks, call)) continue;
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

    private static bool Answers(ComponentHooks h, TriggerCall call) => call switch
    {
        TriggerCall.Enter => h.triggerEnter,
        TriggerCall.Stay => h.triggerStay,
        _ => h.triggerExit,
    };

    /// <summary>
    /// Doubles every buffer the pairs of a step pass through, at once: a step can then hold twice
    /// as many pairs as found so far, and the lists grow in one step rather than over several.
    /// </summary>
    private void GrowPairBuffers()
    {
        var n = _found.Length * 2;
        Array.Resize(ref _found, n);
        Array.Resize(ref _previous, n);
        Array.Resize(ref _previousMatched, n);
        Array.Resize(ref _sortKeys, n);
        Array.Resize(ref _heard, n);
        Array.Resize(ref _heardFrom, n);
        Array.Resize(ref _foundRank, n);
        Array.Resize(ref _previousRank, n);
        Array.Resize(ref _foundRankStep, n);
        Array.Resize(ref _previousRankStep, n);
        Array.Resize(ref _rankSlots, n);
        Array.Resize(ref _fresh, n);
        Array.Resize(ref _freshKeys, n);
        Array.Resize(ref _late, n);
        Array.Resize(ref _enters, n);
        Array.Resize(ref _stays, n);
        // Exits come from the last step's pairs, enters and stays from this step's.
        Array.Resize(ref _exits, n);
    }

    private struct PairRecord
    {
        public ColliderProxy a, b;
        public long key;
        public int epochA, epochB;

        /// <summary>The pair's enter was never reported (a side went away first): it ends silently.</summary>
        public bool undelivered;

        /// <summary>Whether either side's object answered trigger calls when the pair was found.</summary>
        public bool heard;
    }

    /// <summary>Collects a mover's still neighbours into its own list.</summary>
    private struct NearSink : ISink<IDynamicTreeProxy>
    {
        public ColliderProxy mover;

        public void Add(in IDynamicTreeProxy item) => mover.AddNear((ColliderProxy)item);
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
        if (!(maxDistance > 0f) || !(len > 1e-12f) || !MathX.IsFinite(origin) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        Sync();

        _candidates.Clear();
        var sink = new ProxySink { list = _candidates };
        JVector o = origin, d = dir;
        _tree.Query(ref sink, o, d);
        for (var i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.valid && RayMeetsBox(origin, dir, maxDistance, m.min, m.max)) _candidates.Add(m);
        }

        var best = maxDistance;
        ColliderProxy? bestProxy = null;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (p.trigger && !includeTriggers) continue;
            if (!ShapeTests.RayCast(p, origin, dir, out var lambda, out var normal)) continue;
            if (!(lambda > 0f) || lambda > best) continue;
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
        var best = 1f;
        for (var i = 0; i < count; i++)
        {
            var p = _particleTargets[i];
            if (!p.valid || !p.BoundsOverlap(lo, hi)) continue;
            if (!ShapeTests.RayCast(p, from, seg, out var lambda, out var n)) continue;
            if (!(lambda > 0f) || lambda > best) continue;
            if (n.LengthSquared() < 1e-12f) continue;
            if (target != null && lambda == best && p.id > target.id) continue;
            best = lambda;
            target = p;
            normal = Vector3.Normalize(n);
        }
        fraction = best;
        return target != null;
    }

    /// <summary>Whether a ray (unit direction) meets a box within <paramref name="maxDistance"/>.</summary>
    private static bool RayMeetsBox(Vector3 origin, Vector3 dir, float maxDistance, Vector3 lo, Vector3 hi)
    {
        var enter = 0f;
        var leave = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[axis] || o > hi[axis]) return false;
                continue;
            }
            var t1 = (lo[axis] - o) / d;
            var t2 = (hi[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return false;
        }
        return true;
    }

}
