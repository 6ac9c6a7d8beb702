using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Player;

/// <summary>Turns water particle hits into hit reports, exactly as the seed reporter does.</summary>
public sealed class WaterParticalsController : Component
{
    public static event Action<Vector3[], string>? onWatersCollided;

    private readonly HitPointCollector _collector = new();
    private ParticleEmitter? _emitter;

    protected override void OnParticleHit(GameObject other)
    {
        Report(_collector.Collect(_emitter ??= GetComponent<ParticleEmitter>(), other), tag);
    }

    /// <summary>Raises the water report (if anyone listens).</summary>
    internal static void Report(Vector3[] points, string throwerTag) => onWatersCollided?.Invoke(points, throwerTag);
}
