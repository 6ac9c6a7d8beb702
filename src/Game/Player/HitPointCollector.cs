using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Player;

/// <summary>
/// Reads the collision events of one particle hit into an array of intersection points, in event
/// order. Lists and arrays are kept per reporter (one array per point count) so a steady stream of
/// hits allocates nothing.
/// </summary>
internal sealed class HitPointCollector
{
    /// <summary>Reports of up to this many points find their list room and array made in advance, so a rare count met late allocates nothing.</summary>
    public const int PreparedCounts = 32;

    private readonly List<ParticleCollisionEvent> _events = new(PreparedCounts);
    private readonly Dictionary<int, Vector3[]> _arrays = Prepared();

    private static Dictionary<int, Vector3[]> Prepared()
    {
        var arrays = new Dictionary<int, Vector3[]>(PreparedCounts);
        for (var n = 1; n <= PreparedCounts; n++) arrays[n] = new Vector3[n];
        return arrays;
    }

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
