using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Player;

/// <summary>
/// Turns seed particle hits into hit reports: the world-space hit points of one collision and the
/// tag of the emitter's object (the thrower's tag). A hit with no points is reported too.
/// The array handed to the subscribers is reused by later reports: use it during the call only.
/// </summary>
public sealed class SeedParticalsController : Component
{
    public static event Action<Vector3[], string>? onSeedCollided;

    private readonly HitPointCollector _collector = new();
    private ParticleEmitter? _emitter;

    protected override void OnParticleHit(GameObject other)
    {
        Report(_collector.Collect(_emitter ??= GetComponent<ParticleEmitter>(), other), tag);
    }

    /// <summary>Raises the seed report (if anyone listens).</summary>
    internal static void Report(Vector3[] points, string throwerTag) => onSeedCollided?.Invoke(points, throwerTag);
}
