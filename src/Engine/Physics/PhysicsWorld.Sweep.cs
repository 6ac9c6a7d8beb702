using System.Numerics;

namespace Farm.Engine;

/// <summary>How movers meet each other: sort and sweep within strips of the ground.</summary>
/// <remarks>
/// The ground is cut into strips along z, <see cref="StripDepth"/> deep; a mover's box lies in
/// each strip its z range touches. Within a strip the boxes are kept in order of their low x, so a
/// box is tested only against those after it in its strip whose x ranges begin before its own
/// ends. Two boxes that overlap share the strip of the larger of their low z, and are tested there
/// only. The order is the last step's, brought up to date by insertion (movers move little in a
/// step, so few places change). A mover too deep for a few strips is tested against every other.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Depth of a strip, metres: a few figures deep, so a box meets few boxes of its strip.</summary>
    private const float StripDepth = 2f;

    /// <summary>A mover whose box touches more strips than this is tested against every other mover.</summary>
    private const int MaxStripsPerMover = 8;

    /// <summary>Where a box lies in the sweep: its strip, its box, and which of this step's movers it is.</summary>
    private struct SweepEntry
    {
        public int strip;
        public int mover;
        public Vector3 min, max;
    }

    // This step's valid movers, and the last step's (whose order the entries come back in).
    private ColliderProxy[] _stepMovers = new ColliderProxy[64];
    private ColliderProxy[] _lastMovers = new ColliderProxy[64];
    private int _stepMoverCount, _lastMoverCount;
    // Each of this step's movers: its first and last strip, and which of them have an entry yet.
    private int[] _firstStrip = new int[64], _lastStrip = new int[64], _stripsPlaced = new int[64];
    // Whether each of this step's movers answers trigger calls.
    private bool[] _slotHeard = new bool[64];
    private SweepEntry[] _entries = new SweepEntry[64];
    // For each entry, the highest high x of the boxes of its strip up to it (see PairHeard).
    private float[] _reachBefore = new float[64];
    private SweepEntry[] _lastEntries = new SweepEntry[64];
    private int _entryCount, _lastEntryCount;
    private int[] _stripCounts = new int[64];
    private readonly List<int> _deepMovers = new();
    private int _stepCount;

    private static int StripOf(float z) => (int)MathF.Floor(Math.Clamp(z, -1e8f, 1e8f) / StripDepth);

    /// <summary>
    /// Lists this step's valid movers and their boxes by strip, sorted, trying each against its
    /// still neighbours on the way; returns how many movers there are. A box that stays in a strip
    /// keeps its place of the last step there; one that joins a strip goes in after the boxes that
    /// stayed, and the sort by low x finishes the job.
    /// </summary>
    private int GatherMovers()
    {
        var step = ++_stepCount;
        _kept.Begin(step);
        (_stepMovers, _lastMovers) = (_lastMovers, _stepMovers);
        (_entries, _lastEntries) = (_lastEntries, _entries);
        (_stepMoverCount, _lastMoverCount) = (0, _stepMoverCount);
        (_entryCount, _lastEntryCount) = (0, _entryCount);
        _deepMovers.Clear();
        var capacity = _movers.Count;
        if (_stepMovers.Length < capacity)
        {
            capacity = Math.Max(capacity, _stepMovers.Length * 2);
            _stepMovers = new ColliderProxy[capacity];
            Array.Resize(ref _firstStrip, capacity);
            Array.Resize(ref _lastStrip, capacity);
            Array.Resize(ref _stripsPlaced, capacity);
            Array.Resize(ref _slotHeard, capacity);
        }

        int lowStrip = int.MaxValue, highStrip = int.MinValue;
        for (var i = 0; i < _lastEntryCount; i++)
        {
            ref readonly var last = ref _lastEntries[i];
            var p = _lastMovers[last.mover];
            if (!p.registered || p.moverIndex < 0 || !p.valid) continue;
            if (p.sweepStep != step) AddMover(p, step);
            var slot = p.sweepSlot;
            var bit = last.strip - _firstStrip[slot];
            if (bit < 0 || last.strip > _lastStrip[slot] || (_stripsPlaced[slot] & (1 << bit)) != 0) continue;
            _stripsPlaced[slot] |= 1 << bit;
            AddEntry(slot, last.strip, p, ref lowStrip, ref highStrip);
        }
        for (var i = 0; i < _movers.Count; i++)
        {
            var p = _movers[i];
            if (p.valid && p.sweepStep != step) AddMover(p, step);
        }
        for (var slot = 0; slot < _stepMoverCount; slot++)
        {
            var first = _firstStrip[slot];
            for (var strip = first; strip <= _lastStrip[slot]; strip++)
            {
                if ((_stripsPlaced[slot] & (1 << (strip - first))) == 0) AddEntry(slot, strip, _stepMovers[slot], ref lowStrip, ref highStrip);
            }
        }
        // The last step's movers stay listed until this step ends (their pairs may be found again).

        if (_entryCount > 1) SortEntries(lowStrip, highStrip);
        return _stepMoverCount;
    }

    private void AddMover(ColliderProxy p, int step)
    {
        p.sweepStep = step;
        var slot = _stepMoverCount++;
        p.sweepSlot = slot;
        _stepMovers[slot] = p;
        // While its record is at hand.
        _slotHeard[slot] = p.Answers(_answerVersion);
        PairWithStill(p);
        var first = StripOf(p.min.Z);
        var last = StripOf(p.max.Z);
        _stripsPlaced[slot] = 0;
        if (last - first >= MaxStripsPerMover)
        {
            // Tried against every other mover instead; no strip holds it.
            _deepMovers.Add(slot);
            (first, last) = (0, -1);
        }
        _firstStrip[slot] = first;
        _lastStrip[slot] = last;
    }

    private void AddEntry(int slot, int strip, ColliderProxy p, ref int lowStrip, ref int highStrip)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount++] = new SweepEntry { strip = strip, mover = slot, min = p.min, max = p.max };
        if (strip < lowStrip) lowStrip = strip;
        if (strip > highStrip) highStrip = strip;
    }

    /// <summary>
    /// Puts the entries in order of strip, then of low x: by strip with a counting pass that keeps
    /// their order within a strip (unless the strips in use are spread too far for it), then by
    /// insertion, which moves only the boxes that overtook each other or joined the strip.
    /// </summary>
    private void SortEntries(int lowStrip, int highStrip)
    {
        var n = _entryCount;
        var span = (long)highStrip - lowStrip + 1;
        if (span <= 4L * n + 64)
        {
            if (_stripCounts.Length < span + 1) _stripCounts = new int[Math.Max(span + 1, _stripCounts.Length * 2)];
            var counts = _stripCounts;
            Array.Clear(counts, 0, (int)span + 1);
            for (var i = 0; i < n; i++) counts[_entries[i].strip - lowStrip + 1]++;
            for (var s = 1; s <= span; s++) counts[s] += counts[s - 1];
            if (_lastEntries.Length < n) _lastEntries = new SweepEntry[_entries.Length];
            var to = _lastEntries;
            for (var i = 0; i < n; i++) to[counts[_entries[i].strip - lowStrip]++] = _entries[i];
            (_entries, _lastEntries) = (to, _entries);
        }
        var e = _entries;
        for (var i = 1; i < n; i++)
        {
            if (!Before(in e[i], in e[i - 1])) continue;
            var x = e[i];
            var j = i - 1;
            while (j >= 0 && Before(in x, in e[j]))
            {
                e[j + 1] = e[j];
                j--;
            }
            e[j + 1] = x;
        }
    }

    private static bool Before(in SweepEntry a, in SweepEntry b) => a.strip < b.strip || (a.strip == b.strip && a.min.X < b.min.X);

    /// <summary>Tries every pair of this step's movers whose boxes overlap, each once.</summary>
    private void PairMovers()
    {
        if (_currentComplete) PairAll();
        else PairHeard();
        for (var d = 0; d < _deepMovers.Count; d++)
        {
            var deep = _deepMovers[d];
            var m = _stepMovers[deep];
            for (var i = 0; i < _stepMoverCount; i++)
            {
                // Two deep movers meet once, the first of them trying the second.
                if (i == deep || (i < deep && _lastStrip[i] < _firstStrip[i])) continue;
                var o = _stepMovers[i];
                if (m.BoundsOverlap(o.min, o.max)) TryPair(m, o);
            }
        }
    }

    /// <summary>
    /// The pairs of the sweep that someone hears, tried as <see cref="PairAll"/> would try them,
    /// without going through the many boxes of movers nobody hears: from each heard box, forwards
    /// over the boxes of its strip that begin before it ends (as the sweep does), and backwards over
    /// the unheard ones before it whose boxes reach it (a heard one there finds the pair itself).
    /// The backward walk stops where no box up to there reaches that far.
    /// </summary>
    private void PairHeard()
    {
        var e = _entries;
        var n = _entryCount;
        if (_reachBefore.Length < n) _reachBefore = new float[Math.Max(n, _reachBefore.Length * 2)];
        var reach = _reachBefore;
        var anyHeard = false;
        var strip = int.MinValue;
        var high = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref e[i];
            if (a.strip != strip)
            {
                strip = a.strip;
                high = a.max.X;
            }
            else high = MathF.Max(high, a.max.X);
            reach[i] = high;
            anyHeard |= _slotHeard[a.mover];
        }
        if (!anyHeard) return;
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref e[i];
            if (!_slotHeard[a.mover]) continue;
            for (var k = i + 1; k < n; k++)
            {
                ref readonly var b = ref e[k];
                if (b.strip != a.strip || b.min.X > a.max.X) break;
                if (MeetHere(in a, in b)) TryPair(_stepMovers[a.mover], _stepMovers[b.mover]);
            }
            for (var k = i - 1; k >= 0; k--)
            {
                ref readonly var b = ref e[k];
                if (b.strip != a.strip || reach[k] < a.min.X) break;
                if (b.max.X < a.min.X || _slotHeard[b.mover]) continue;
                // The earlier box first, as the sweep tries them.
                if (MeetHere(in b, in a)) TryPair(_stepMovers[b.mover], _stepMovers[a.mover]);
            }
        }
    }

    /// <summary>Whether two boxes of a strip, the first before the second and overlapping it along x, overlap and meet in this strip.</summary>
    private static bool MeetHere(in SweepEntry a, in SweepEntry b) =>
        b.min.Z <= a.max.Z && b.max.Z >= a.min.Z && b.min.Y <= a.max.Y && b.max.Y >= a.min.Y &&
        // Boxes that share several strips meet in one of them only.
        StripOf(MathF.Max(a.min.Z, b.min.Z)) == a.strip;

    /// <summary>The sweep itself: every two boxes of a strip that overlap, each pair once (when every pair is searched).</summary>
    private void PairAll()
    {
        var e = _entries;
        var n = _entryCount;
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref e[i];
            for (var k = i + 1; k < n; k++)
            {
                ref readonly var b = ref e[k];
                if (b.strip != a.strip || b.min.X > a.max.X) break;
                if (MeetHere(in a, in b)) TryPair(_stepMovers[a.mover], _stepMovers[b.mover]);
            }
        }
    }
}
