namespace Farm.Engine;

/// <summary>A marker in a clip that calls an operation, by name, on the animated object's components.</summary>
public readonly record struct ClipEvent(float time, string function);

/// <summary>
/// A named clip: its length, whether it loops, and its event markers. The renderer poses figures
/// from the clip's name and the normalised time.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = true, params ClipEvent[] events)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        events ??= Array.Empty<ClipEvent>();
        this.events = events;
        sortedEvents = SortForPlayback(events, length);
    }

    /// <summary>
    /// The events in firing order: by time (markers with the same time keep the order they were
    /// given in), each time held within 0..length.
    /// </summary>
    internal readonly ClipEvent[] sortedEvents;

    private static ClipEvent[] SortForPlayback(ClipEvent[] events, float length)
    {
        var sorted = new ClipEvent[events.Length];
        var max = length > 0f ? length : 0f;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var t = float.IsNaN(e.time) ? 0f : Math.Clamp(e.time, 0f, max);
            sorted[i] = e with { time = t };
        }
        // Insertion sort: stable, and clips carry a handful of markers.
        for (var i = 1; i < sorted.Length; i++)
        {
            var e = sorted[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].time > e.time)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = e;
        }
        return sorted;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public bool loop { get; }
    public IReadOnlyList<ClipEvent> events { get; }
}

/// <summary>One layer of an animator: its states (clips) and the weight it starts with.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float defaultWeight, params AnimationClip[] states)
    {
        this.name = name;
        this.defaultWeight = defaultWeight;
        // A copy: animators note what a state's clip holds when they enter it, so the list stays
        // as built whatever happens to the caller's array.
        this.states = (AnimationClip[])(states ?? Array.Empty<AnimationClip>()).Clone();
    }

    public string name { get; }
    public float defaultWeight { get; }

    /// <summary>The layer's states; the first is where the layer starts.</summary>
    public IReadOnlyList<AnimationClip> states { get; }
}

/// <summary>The shared description of an animator: its layers and float parameters.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, params AnimatorLayer[] layers)
    {
        this.name = name;
        this.layers = (AnimatorLayer[])(layers ?? Array.Empty<AnimatorLayer>()).Clone();
    }

    public string name { get; }
    public IReadOnlyList<AnimatorLayer> layers { get; }
}
