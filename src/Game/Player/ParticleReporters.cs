using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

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

/// <summary>
/// Reads the collision events of one particle hit into an array of intersection points, in event
/// order. Lists and arrays are kept per reporter (one array per point count) so a steady stream of
/// hits allocates nothing.
/// </summary>
internal sealed class HitPointCollector
{
    private readonly List<ParticleCollisionEvent> _events = new();
    private readonly Dictionary<int, Vector3[]> _arrays = new();

    public Vector3[] Collect(ParticleEmitter? emitter, GameObject other)
    {
        _events.Clear();
        var count = emitter == null ? 0 : emitter.GetCollisionEvents(other, _events);
        if (count > _events.Count) count = _events.Count;
        if (count == 0) return Array.Empty<Vector3>();
        if (!_arrays.TryGetValue(count, out var points))
        {
            points = new Vector3[count];
            _arrays[count] = points;
        }
        for (var i = 0; i < count; i++) points[i] = _events[i].intersection;
        return points;
    }
}
