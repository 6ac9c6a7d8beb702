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
    private SweepEntry[] _entries = new SweepEntry[64];
    private SweepEntry[] _lastEntries = new SweepEntry[64];
    private int _entryCount, _lastEntryCount;
    private readonly List<int> _deepMovers = new();
    private int _stepCount;

    private static int StripOf(float z) => (int)MathF.Floor(Math.Clamp(z, -1e8f, 1e8f) / StripDepth);

    /// <summary>
    /// Lists this step's valid movers (the last step's first, in their sweep order, then the new
    /// ones) and their boxes by strip, sorted; returns how many movers there are.
    /// </summary>
    private int GatherMovers()
    {
        var step = ++_stepCount;
        (_stepMovers, _lastMovers) = (_lastMovers, _stepMovers);
        (_entries, _lastEntries) = (_lastEntries, _entries);
        (_stepMoverCount, _lastMoverCount) = (0, _stepMoverCount);
        (_entryCount, _lastEntryCount) = (0, _entryCount);
        _deepMovers.Clear();
        if (_stepMovers.Length < _movers.Count) _stepMovers = new ColliderProxy[Math.Max(_movers.Count, _stepMovers.Length * 2)];

        for (var i = 0; i < _lastEntryCount; i++)
        {
            var p = _lastMovers[_lastEntries[i].mover];
            if (!p.registered || p.moverIndex < 0 || !p.valid || p.sweepStep == step) continue;
            AddMover(p, step);
        }
        for (var i = 0; i < _movers.Count; i++)
        {
            var p = _movers[i];
            if (!p.valid || p.sweepStep == step) continue;
            AddMover(p, step);
        }
        // Drop the last step's references, so movers that are gone can be collected.
        Array.Clear(_lastMovers, 0, _lastMoverCount);

        var e = _entries;
        for (var i = 1; i < _entryCount; i++)
        {
            var x = e[i];
            var j = i - 1;
            while (j >= 0 && (e[j].strip > x.strip || (e[j].strip == x.strip && e[j].min.X > x.min.X)))
            {
                e[j + 1] = e[j];
                j--;
            }
            e[j + 1] = x;
        }
        return _stepMoverCount;
    }

    private void AddMover(ColliderProxy p, int step)
    {
        p.sweepStep = step;
        var index = _stepMoverCount++;
        _stepMovers[index] = p;
        var first = StripOf(p.min.Z);
        var last = StripOf(p.max.Z);
        if (last - first >= MaxStripsPerMover)
        {
            _deepMovers.Add(index);
            return;
        }
        if (_entries.Length < _entryCount + last - first + 1) Array.Resize(ref _entries, Math.Max(_entries.Length * 2, _entryCount + last - first + 1));
        for (var s = first; s <= last; s++)
        {
            _entries[_entryCount++] = new SweepEntry { strip = s, mover = index, min = p.min, max = p.max };
        }
    }

    /// <summary>Tries every pair of this step's movers whose boxes overlap, each once.</summary>
    private void PairMovers()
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
                if (b.min.Z > a.max.Z || b.max.Z < a.min.Z || b.min.Y > a.max.Y || b.max.Y < a.min.Y) continue;
                // Boxes that share several strips meet in one of them only.
                if (StripOf(MathF.Max(a.min.Z, b.min.Z)) != a.strip) continue;
                TryPair(_stepMovers[a.mover], _stepMovers[b.mover]);
            }
        }
        for (var d = 0; d < _deepMovers.Count; d++)
        {
            var deep = _deepMovers[d];
            var m = _stepMovers[deep];
            for (var i = 0; i < _stepMoverCount; i++)
            {
                // Two deep movers meet once, the first of them trying the second.
                if (i == deep || (i < deep && _deepMovers.Contains(i))) continue;
                var o = _stepMovers[i];
                if (m.BoundsOverlap(o.min, o.max)) TryPair(m, o);
            }
        }
    }
}
