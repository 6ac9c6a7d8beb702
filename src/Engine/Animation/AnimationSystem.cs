namespace Farm.Engine;

/// <summary>Advances every live animator once per frame and fires clip events in time order.</summary>
/// <remarks>
/// Animators advance in the order they were switched on. One switched on during the step (by an
/// event receiver) first advances in the next frame; one switched off during it is skipped.
/// </remarks>
public sealed class AnimationSystem
{
    private readonly Scene _scene;
    private readonly List<Animator?> _animators = new();
    private int _holes;
    private bool _stepping;

    internal AnimationSystem(Scene scene) => _scene = scene;

    /// <summary>How many animators are live.</summary>
    public int count => _animators.Count - _holes;

    internal void Register(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        if (_stepping)
        {
            _animators[i] = null;
            _holes++;
        }
        else _animators.RemoveAt(i);
    }

    internal void Step(float dt)
    {
        _stepping = true;
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            try
            {
                a.Advance(dt);
            }
            catch (Exception e)
            {
                // Receivers are isolated inside; this guards the step itself.
                _scene.ReportException(a, "animation step", e);
            }
        }
        _stepping = false;
        if (_holes > 0)
        {
            _animators.RemoveAll(static a => a == null);
            _holes = 0;
        }
    }
}
