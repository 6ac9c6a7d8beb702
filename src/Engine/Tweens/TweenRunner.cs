using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Animates positions, scales and colours over time with an easing curve. The start value is
/// taken on the tween's first step (so the value at that moment, not at the call). A tween whose
/// object has been destroyed ends silently, without its completion callback.
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    private readonly List<TweenState> _active = new();
    private readonly Stack<TweenState> _free = new();

    internal TweenRunner(Scene scene) => _scene = scene;

    public int activeCount => _active.Count;

    /// <summary>Moves the object to a world position.</summary>
    public Tween Move(Transform t, Vector3 worldTarget, float duration, Ease ease = Ease.Default) =>
        Add(TweenKind.Position, t.gameObject, duration, ease, t: t, to: worldTarget);

    public Tween MoveLocal(Transform t, Vector3 localTarget, float duration, Ease ease = Ease.Default) =>
        Add(TweenKind.LocalPosition, t.gameObject, duration, ease, t: t, to: localTarget);

    /// <summary>Scales the object (its local scale).</summary>
    public Tween Scale(Transform t, Vector3 target, float duration, Ease ease = Ease.Default) =>
        Add(TweenKind.Scale, t.gameObject, duration, ease, t: t, to: target);

    /// <summary>Changes a renderer's material colour.</summary>
    public Tween Color(MeshRenderer r, Color target, float duration, Ease ease = Ease.Default) =>
        Add(TweenKind.MaterialColor, r.gameObject, duration, ease, material: r.material, toColor: target);

    /// <summary>Changes an overlay image's colour.</summary>
    public Tween Color(UiImage img, Color target, float duration, Ease ease = Ease.Default) =>
        Add(TweenKind.ImageColor, img.gameObject, duration, ease, image: img, toColor: target);

    /// <summary>
    /// Makes room for <paramref name="count"/> more tweens running at once, so that reaching that
    /// many allocates nothing: a system that knows how many tweens it may run together reserves
    /// them when it starts.
    /// </summary>
    public void Reserve(int count)
    {
        for (var i = 0; i < count; i++) _free.Push(new TweenState());
        _active.EnsureCapacity(_active.Count + _free.Count);
    }

    /// <summary>Stops every tween on the object without completing it.</summary>
    public void Kill(GameObject go)
    {
        foreach (var tw in _active)
            if (tw.target == go) tw.running = false;
    }

    private Tween Add(TweenKind kind, GameObject go, float duration, Ease ease, Transform? t = null,
        Vector3 to = default, Material? material = null, UiImage? image = null, Color toColor = default)
    {
        var tw = _free.Count > 0 ? _free.Pop() : new TweenState();
        tw.kind = kind;
        tw.target = go;
        tw.transform = t;
        tw.material = material;
        tw.image = image;
        tw.toV = to;
        tw.toC = toColor;
        tw.duration = MathF.Max(duration, 0f);
        tw.elapsed = 0f;
        tw.ease = ease;
        tw.onComplete = null;
        tw.running = true;
        tw.started = false;
        _active.Add(tw);
        return new Tween(tw);
    }

    internal void Step(float dt)
    {
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var tw = _active[i];
            if (!tw.running) continue;
            if (tw.target == null || tw.target.destroyed)
            {
                tw.running = false;
                continue;
            }
            if (!tw.started)
            {
                tw.started = true;
                Capture(tw);
            }
            tw.elapsed += dt;
            var done = FrameClock.Reached(tw.elapsed, tw.duration);
            var k = done ? 1f : Easing.Evaluate(tw.ease, tw.elapsed / tw.duration);
            Apply(tw, k);
            if (done)
            {
                tw.running = false;
                var cb = tw.onComplete;
                tw.onComplete = null;
                if (cb != null) _scene.Guard(null, "tween completion", cb);
            }
        }
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var tw = _active[i];
            if (tw.running) _active[w++] = tw;
            else
            {
                tw.target = null;
                tw.transform = null;
                tw.material = null;
                tw.image = null;
                tw.onComplete = null;
                tw.generation++;
                _free.Push(tw);
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private static void Capture(TweenState tw)
    {
        switch (tw.kind)
        {
            case TweenKind.Position: tw.fromV = tw.transform!.position; break;
            case TweenKind.LocalPosition: tw.fromV = tw.transform!.localPosition; break;
            case TweenKind.Scale: tw.fromV = tw.transform!.localScale; break;
            case TweenKind.MaterialColor: tw.fromC = tw.material!.color; break;
            case TweenKind.ImageColor: tw.fromC = tw.image!.color; break;
        }
    }

    private static void Apply(TweenState tw, float k)
    {
        if (k == 1f)
        {
            // The end value exactly, whatever the rounding of the last step.
            switch (tw.kind)
            {
                case TweenKind.Position: tw.transform!.position = tw.toV; return;
                case TweenKind.LocalPosition: tw.transform!.localPosition = tw.toV; return;
                case TweenKind.Scale: tw.transform!.localScale = tw.toV; return;
                case TweenKind.MaterialColor: tw.material!.color = tw.toC; return;
                case TweenKind.ImageColor: tw.image!.color = tw.toC; return;
            }
        }
        switch (tw.kind)
        {
            case TweenKind.Position: tw.transform!.position = Vector3.Lerp(tw.fromV, tw.toV, k); break;
            case TweenKind.LocalPosition: tw.transform!.localPosition = Vector3.Lerp(tw.fromV, tw.toV, k); break;
            case TweenKind.Scale: tw.transform!.localScale = tw.fromV + (tw.toV - tw.fromV) * k; break;
            case TweenKind.MaterialColor: tw.material!.color = LerpUnclamped(tw.fromC, tw.toC, k); break;
            case TweenKind.ImageColor: tw.image!.color = LerpUnclamped(tw.fromC, tw.toC, k); break;
        }
    }

    private static Color LerpUnclamped(Color a, Color b, float t) => Engine.Color.Lerp(a, b, t);
}
