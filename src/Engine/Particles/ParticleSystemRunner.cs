namespace Farm.Engine;

/// <summary>
/// Advances every live emitter once per frame, in the order they were enabled, and reports
/// particle hits. Emitters enabled during the pass start in the next frame.
/// </summary>
public sealed class ParticleSystemRunner
{
    private readonly Scene _scene;
    private readonly List<ParticleEmitter?> _emitters = new();
    private int _holes;
    private bool _stepping;

    internal ParticleSystemRunner(Scene scene) => _scene = scene;

    /// <summary>Live emitters.</summary>
    public int emitterCount => _emitters.Count - _holes;

    internal void Register(ParticleEmitter e)
    {
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    internal void Unregister(ParticleEmitter e)
    {
        var i = _emitters.IndexOf(e);
        if (i < 0) return;
        if (_stepping)
        {
            _emitters[i] = null;
            _holes++;
        }
        else _emitters.RemoveAt(i);
    }

    internal void Step(float dt)
    {
        var n = _emitters.Count;
        if (n == 0) return;
        var physics = _scene.physics;
        physics.Sync();
        _stepping = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var e = _emitters[i];
                if (e == null || !e.live) continue;
                e.Step(dt, physics);
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_holes > 0)
        {
            _emitters.RemoveAll(static e => e == null);
            _holes = 0;
        }
    }
}
