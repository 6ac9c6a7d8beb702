namespace Farm.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: one current state per layer, each
/// layer with a weight. Layer 0 is the base; overlay layers run alongside it. Clip events of a
/// layer whose weight is above zero call their named operation on the object's components.
/// </summary>
/// <remarks>
/// <para>Each layer starts in its first state with its default weight. Every layer's time advances
/// in the animation step of each frame, whatever its weight, by the frame time times
/// <see cref="speed"/>. The state is kept while the animator is switched off and on; assigning
/// another controller starts all layers afresh.</para>
/// <para>An event at time t fires in the frame whose time step crosses it: in (previous, current]
/// of the state's time, once per pass of a looping clip, in time order; an event at 0 also fires on
/// the first step after the state starts. An event calls the method of its name on every component
/// of the object that has one; a receiver that throws is logged with the object's path and the
/// other receivers still run.</para>
/// <para>Mistakes in scene data are logged once each and otherwise ignored: an unknown state name,
/// a layer the controller does not have, an event that no component receives.</para>
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>A frame that spans more passes of a looping clip than this fires the events of the last ones only.</summary>
    public const int MaxPassesPerStep = 64;

    private AnimatorController? _controller;
    private AnimatorController? _bound;
    // One record per layer, kept together: the animation step reads every layer of every animator.
    private LayerState[] _layers = Array.Empty<LayerState>();
    private Dictionary<string, float>? _floats;
    private HashSet<(int layer, string name)>? _reported;
    private HashSet<string>? _noReceiver;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Bind();
        }
    }

    /// <summary>Playback speed factor; zero or below holds every layer where it is.</summary>
    public float speed { get; set; } = 1f;

    protected internal override void OnEnable() => scene.animation.Register(this);
    protected internal override void OnDisable() => scene.animation.Unregister(this);

    /// <summary>Plays a state from its start on a layer.</summary>
    public void Play(string stateName, int layer = 0)
    {
        if (!CheckLayer(layer)) return;
        var states = _bound!.layers[layer].states;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name != stateName) continue;
            ref var ls = ref _layers[layer];
            ls.Enter(states, i);
            ls.time = 0d;
            ls.fromStart = true;
            ls.plays++;
            return;
        }
        if (FirstReport(layer, stateName ?? ""))
            Report($"animator state '{stateName}' not found on layer {layer} of {gameObject.path}");
    }

    /// <summary>The name of the layer's current state ("" when the layer has no states).</summary>
    public string GetCurrentStateName(int layer = 0) => GetCurrentClip(layer)?.name ?? "";

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>The clip of the layer's current state, if any.</summary>
    public AnimationClip? GetCurrentClip(int layer = 0)
    {
        if (!CheckLayer(layer)) return null;
        var s = _layers[layer].state;
        return s < 0 ? null : _bound!.layers[layer].states[s];
    }

    /// <summary>Time in the current state over its length: 0 at the start, 1 after one pass, growing while it loops.</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        var clip = GetCurrentClip(layer);
        if (clip == null) return 0f;
        if (!(clip.length > 0f)) return 1f;
        var n = (float)(_layers[layer].time / clip.length);
        return clip.loop ? n : MathF.Min(n, 1f);
    }

    /// <summary>Seconds spent in the layer's current state (scaled by <see cref="speed"/>).</summary>
    public float GetStateTime(int layer = 0) => CheckLayer(layer) ? (float)_layers[layer].time : 0f;

    public float GetLayerWeight(int layer) => CheckLayer(layer) ? _layers[layer].weight : 0f;

    /// <summary>Sets a layer's weight, held within 0..1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!CheckLayer(layer)) return;
        _layers[layer].weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public int layerCount => controller?.layers.Count ?? 0;

    /// <summary>Sets a named float parameter; after a name's first use this allocates nothing.</summary>
    public void SetFloat(string parameter, float value)
    {
        _floats ??= new Dictionary<string, float>(StringComparer.Ordinal);
        _floats[parameter] = value;
    }

    /// <summary>A named float parameter, 0 until it is set.</summary>
    public float GetFloat(string parameter) =>
        _floats != null && _floats.TryGetValue(parameter, out var v) ? v : 0f;

    // =====================================================================================
    // Playback
    // =====================================================================================

    /// <summary>Takes the controller's layers: each in its first state, at time 0, with its default weight.</summary>
    private void Bind()
    {
        _bound = _controller;
        var n = _controller?.layers.Count ?? 0;
        if (_layers.Length != n) _layers = new LayerState[n];
        for (var l = 0; l < n; l++)
        {
            var layer = _controller!.layers[l];
            ref var ls = ref _layers[l];
            ls.Enter(layer.states, layer.states.Count > 0 ? 0 : -1);
            ls.time = 0d;
            ls.weight = Math.Clamp(layer.defaultWeight, 0f, 1f);
            ls.fromStart = true;
            ls.plays++;
        }
    }

    /// <summary>Advances every layer by one frame and fires the events crossed. Called by the animation step.</summary>
    internal void Advance(float dt)
    {
        if (_bound == null) return;
        var delta = (double)dt * speed;
        if (!(delta > 0d)) delta = 0d;
        var bound = _bound;
        for (var l = 0; l < _layers.Length; l++)
        {
            ref var ls = ref _layers[l];
            var s = ls.state;
            if (s < 0) continue;
            var prev = ls.time;
            var cur = prev + delta;
            var inclusive = ls.fromStart;
            ls.fromStart = false;
            ls.time = cur;
            if (!ls.hasEvents) continue;
            // A hidden overlay layer fires nothing (and no receiver can show it meanwhile).
            if (l > 0 && !(ls.weight > 0f)) continue;
            FireCrossed(l, bound.layers[l].states[s], prev, cur, inclusive);
            // A receiver may have switched the animator off or swapped its controller.
            if (!live || _bound != bound) return;
        }
    }

    private struct LayerState
    {
        public double time;
        public int state;
        public int plays;
        public float weight;
        public bool fromStart;

        // Whether the state's clip has events that can fire (a length and at least one marker),
        // noted when the state is entered so that a step of a quiet layer looks at no clip.
        public bool hasEvents;

        public void Enter(IReadOnlyList<AnimationClip> states, int index)
        {
            state = index;
            var clip = index < 0 ? null : states[index];
            hasEvents = clip != null && clip.sortedEvents.Length > 0 && clip.length > 0f;
        }
    }

    private void FireCrossed(int layer, AnimationClip clip, double prev, double cur, bool inclusive)
    {
        var events = clip.sortedEvents;
        var length = (double)clip.length;
        var plays = _layers[layer].plays;
        long first, last;
        if (clip.loop)
        {
            first = (long)Math.Floor(prev / length);
            last = (long)Math.Floor(cur / length);
            if (last - first >= MaxPassesPerStep) first = last - MaxPassesPerStep + 1;
        }
        else
        {
            first = last = 0;
            if (prev > length) return;
            cur = Math.Min(cur, length);
        }
        for (var pass = first; pass <= last; pass++)
        {
            var offset = pass * length;
            for (var i = 0; i < events.Length; i++)
            {
                var t = offset + events[i].time;
                if (t > cur) break;
                if (t < prev || (t == prev && !inclusive)) continue;
                // Overlay layers fire only while shown; the weight may change inside a receiver.
                if (layer > 0 && !(_layers[layer].weight > 0f)) continue;
                Fire(events[i].function);
                if (!live || _layers[layer].plays != plays) return; // switched off, or the state was played anew
            }
        }
    }

    private void Fire(string function)
    {
        if (string.IsNullOrEmpty(function)) return;
        var go = gameObject;
        var received = false;
        for (var i = 0; i < go.componentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c.destroyed) continue;
            var call = AnimationEventBinding.Resolve(c.GetType(), function);
            if (call == null) continue;
            received = true;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                scene.ReportException(c, $"animation event '{function}'", e);
            }
        }
        if (received) return;
        _noReceiver ??= new HashSet<string>(StringComparer.Ordinal);
        if (_noReceiver.Add(function)) scene.log.Line($"animation event '{function}' has no receiver on {go.path}");
    }

    // =====================================================================================
    // Scene-data mistakes
    // =====================================================================================

    private bool CheckLayer(int layer)
    {
        if (_bound != _controller) Bind();
        if (_bound == null)
        {
            if (FirstReport(-1, "")) Report($"animator on {gameObject.path} has no controller");
            return false;
        }
        if ((uint)layer < (uint)_layers.Length) return true;
        if (FirstReport(layer, "")) Report($"animator on {gameObject.path} has no layer {layer}");
        return false;
    }

    /// <summary>True the first time a (layer, name) mistake is seen on this animator.</summary>
    private bool FirstReport(int layer, string name)
    {
        _reported ??= new HashSet<(int, string)>();
        return _reported.Add((layer, name));
    }

    private void Report(string line) => gameObject.scene?.log.Line(line);
}
