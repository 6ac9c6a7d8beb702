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
    /// <summary>The reports of <paramref name="scene"/>.</summary>
    public static SeedParticalsControllerEvents Events(Scene scene) => scene.GetOrAdd<SeedParticalsControllerEvents>();

    private readonly HitPointCollector _collector = new();
    private ParticleEmitter? _emitter;

    protected override void OnParticleHit(GameObject other)
    {
        Events(scene).RaiseSeedCollided(_collector.Collect(_emitter ??= GetComponent<ParticleEmitter>(), other), tag);
    }
}
