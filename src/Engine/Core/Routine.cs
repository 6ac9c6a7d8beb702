namespace Farm.Engine;

/// <summary>
/// A handle on a timed routine: a sequence of steps owned by a component, each step waiting some
/// scaled seconds or one frame. The routine ends after its last step, when stopped, or when its
/// owner's object is deactivated or destroyed. The runner reuses its records, so a handle carries
/// the generation of the record it was made for: once its routine has ended, the handle reads as
/// not running and stopping it does nothing, even after the record serves another routine.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RecordRef<RoutineState> _ref;

    internal Routine(RoutineState state) => _ref = new RecordRef<RoutineState>(state);

    /// <summary>The record of this handle's routine while it runs; null once it has ended.</summary>
    internal RoutineState? live => _ref.live;

    public bool isRunning => live != null;
    public Component? Owner => live?.owner;

    /// <summary>The record the handle was made for, whatever it serves now (for checks).</summary>
    internal RoutineState? record => _ref.record;

    public bool Equals(Routine other) => _ref.Equals(other._ref);
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);
    public override int GetHashCode() => _ref.GetHashCode();
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The runner's record of one routine; reused for later routines under a new generation.</summary>
internal sealed class RoutineState : PooledRecord
{
    public Component? owner;
    public IEnumerator<Wait>? steps;
    public double wakeTime;
    public long wakeFrame;
}

/// <summary>Runs every component's timed routines once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<RoutineState> _active = new();
    private readonly Stack<RoutineState> _free = new();
    private bool _compact;

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int activeCount
    {
        get
        {
            var n = 0;
            foreach (var r in _active) if (r.running) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = _free.Count > 0 ? _free.Pop() : new RoutineState();
        r.owner = owner;
        r.steps = steps;
        r.running = true;
        _active.Add(r);
        var handle = new Routine(r);
        // The first step runs right away, inside the caller.
        Advance(r);
        return handle;
    }

    /// <summary>Stops the routine of <paramref name="handle"/>; a handle of a routine that has ended does nothing.</summary>
    internal void Stop(Routine handle)
    {
        if (handle.live is { } r) Stop(r);
    }

    private void Stop(RoutineState r)
    {
        if (!r.running) return;
        r.running = false;
        r.generation++;
        r.steps?.Dispose();
        r.steps = null;
        r.owner = null;
        _compact = true;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].running && _active[i].owner == owner) Stop(_active[i]);
    }

    /// <summary>Ends the routines of every component on <paramref name="go"/> (not its children).</summary>
    internal void StopAllOn(GameObject go)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.running && r.owner != null && r.owner.gameObject == go) Stop(r);
        }
    }

    /// <summary>Wakes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void Step()
    {
        var clock = _scene.time;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.running) continue;
            if (r.wakeFrame > clock.frameCount) continue;
            if (clock.time < r.wakeTime) continue;
            Advance(r);
        }
        if (_compact) Compact();
    }

    private void Advance(RoutineState r)
    {
        var clock = _scene.time;
        bool more;
        try
        {
            more = r.steps!.MoveNext();
        }
        catch (Exception e)
        {
            _scene.ReportException(r.owner, "routine", e);
            more = false;
        }
        if (!r.running) return; // stopped from inside its own step
        if (!more)
        {
            Stop(r);
            return;
        }
        var w = r.steps!.Current;
        if (w.oneFrame)
        {
            r.wakeFrame = clock.frameCount + 1;
            r.wakeTime = 0;
        }
        else
        {
            // Never resume in the frame that started the wait.
            r.wakeFrame = clock.frameCount + 1;
            r.wakeTime = clock.DueAfter(w.seconds);
        }
    }

    private void Compact()
    {
        _compact = false;
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.running) _active[w++] = r;
            else _free.Push(r);
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
