using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Player;

/// <summary>Turns water particle hits into hit reports, exactly as the seed reporter does.</summary>
public sealed class WaterParticalsController : Component
{
    /// <summary>The reports of <paramref name="scene"/>.</summary>
    public static WaterParticalsControllerEvents Events(Scene scene) => scene.GetOrAdd<WaterParticalsControllerEvents>();

    private readonly HitPointCollector _collector = new();
    private ParticleEmitter? _emitter;

    protected override void OnParticleHit(GameObject other)
    {
        Events(scene).RaiseWatersCollided(_collector.Collect(_emitter ??= GetComponent<ParticleEmitter>(), other), tag);
    }
}
