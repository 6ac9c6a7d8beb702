namespace Farm.Engine;

/// <summary>
/// A timed routine: a sequence of steps owned by a component, each step waiting some scaled
/// seconds or one frame. It ends after its last step, when stopped, or when its owner's object is
/// deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    internal Component? owner;
    internal IEnumerator<Wait>? steps;
    internal double wakeTime;
    internal long wakeFrame;
    internal bool running;

    public bool isRunning => running;
    public Component? Owner => owner;
}

/// <summary>Runs every component's timed routines once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _active = new();
    private readonly Stack<Routine> _free = new();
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
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.owner = owner;
        r.steps = steps;
        r.running = true;
        _active.Add(r);
        // The first step runs right away, inside the caller.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.running) return;
        r.running = false;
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

    private void Advance(Routine r)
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
            r.wakeTime = clock.time + w.seconds - 1e-6;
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
