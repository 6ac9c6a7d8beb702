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
