namespace Farm.Engine;

/// <summary>Where a component stands in a <see cref="FrameHookList"/>: its band and its index there.</summary>
internal struct FrameHookSlot
{
    public FrameHookBand? band;
    public int index;

    public readonly bool isSet => band != null;
}

/// <summary>The components of one update order, in the order they became live; holes are closed after a run.</summary>
internal sealed class FrameHookBand(int order)
{
    public readonly int order = order;
    public readonly List<Component?> items = new();
    public int holes;

    /// <summary>Items present when the current run began; those added during it wait for the next frame.</summary>
    public int runLimit;
}

/// <summary>
/// The components that get one per-frame hook (update or late update): lower
/// <see cref="Component.updateOrder"/> first, and within one order in the order they became live.
/// Adding and removing are constant time; a run allocates nothing once the bands exist.
/// </summary>
internal sealed class FrameHookList(bool late)
{
    private readonly List<FrameHookBand> _bands = new(); // by order, ascending
    private FrameHookBand[] _running = new FrameHookBand[4];

    private ref FrameHookSlot SlotOf(Component c) => ref late ? ref c.lateSlot : ref c.updateSlot;

    public void Add(Component c)
    {
        ref var slot = ref SlotOf(c);
        if (slot.isSet) return;
        var band = BandFor(c.updateOrder);
        slot.band = band;
        slot.index = band.items.Count;
        band.items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref SlotOf(c);
        if (slot.band is { } band && slot.index < band.items.Count && band.items[slot.index] == c)
        {
            band.items[slot.index] = null;
            band.holes++;
        }
        slot = default;
    }

    /// <summary>
    /// Calls the hook on every component present when the run began, band by band. A hook that
    /// throws is reported and the run goes on with the next component.
    /// </summary>
    public void Run(Scene scene)
    {
        var bandCount = _bands.Count;
        if (_running.Length < bandCount) _running = new FrameHookBand[Math.Max(bandCount, _running.Length * 2)];
        for (var b = 0; b < bandCount; b++)
        {
            var band = _bands[b];
            band.runLimit = band.items.Count;
            _running[b] = band;
        }
        for (var b = 0; b < bandCount; b++)
        {
            var band = _running[b];
            var i = 0;
            // One guarded stretch of calls for the whole band, opened again after a hook throws:
            // the calls themselves are plain virtual calls.
            while (i < band.runLimit)
            {
                Component? current = null;
                try
                {
                    for (; i < band.runLimit; i++)
                    {
                        current = band.items[i];
                        if (current == null) continue;
                        if (late) current.LateUpdate();
                        else current.Update();
                    }
                }
                catch (Exception e)
                {
                    scene.ReportException(current, late ? "LateUpdate" : "Update", e);
                    i++;
                }
            }
        }
        for (var b = 0; b < bandCount; b++)
        {
            var band = _running[b];
            _running[b] = null!;
            if (band.holes > 0) Compact(band);
        }
    }

    private void Compact(FrameHookBand band)
    {
        var items = band.items;
        var w = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            SlotOf(c).index = w;
            items[w++] = c;
        }
        items.RemoveRange(w, items.Count - w);
        band.holes = 0;
    }

    private FrameHookBand BandFor(int order)
    {
        var i = 0;
        while (i < _bands.Count && _bands[i].order < order) i++;
        if (i < _bands.Count && _bands[i].order == order) return _bands[i];
        var band = new FrameHookBand(order);
        _bands.Insert(i, band);
        return band;
    }
}
