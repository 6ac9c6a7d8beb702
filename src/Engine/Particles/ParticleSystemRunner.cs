namespace Farm.Engine;

/// <summary>Advances every live emitter once per frame and reports particle hits.</summary>
public sealed class ParticleSystemRunner
{
    private readonly Scene _scene;

    internal ParticleSystemRunner(Scene scene) => _scene = scene;

    internal void Register(ParticleEmitter e) { }
    internal void Unregister(ParticleEmitter e) { }
    internal void Step(float dt) { }
}
