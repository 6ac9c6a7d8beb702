using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Walks its object over the walkable ground to a destination, around solid obstacles, turning to
/// face the way it walks. It stops within <see cref="stoppingDistance"/> of the destination.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Walking speed, metres per second.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float angularSpeed { get; set; } = 720f;

    /// <summary>The agent stops once it is this close to the destination, metres.</summary>
    public float stoppingDistance { get; set; } = 0.1f;

    /// <summary>The agent's radius, metres: paths keep this far from obstacles.</summary>
    public float radius { get; set; } = 0.3f;

    /// <summary>While true the agent stands still; its path is kept.</summary>
    public bool isStopped { get; set; }

    /// <summary>The destination last set.</summary>
    public Vector3 destination { get; internal set; }

    /// <summary>An agent with a path that it has not finished.</summary>
    public bool hasPath { get; internal set; }

    /// <summary>Metres left along the path.</summary>
    public float remainingDistance { get; internal set; }

    /// <summary>The agent's movement this frame, metres per second.</summary>
    public Vector3 velocity { get; internal set; }

    protected internal override void OnEnable() => scene.navigation.Register(this);
    protected internal override void OnDisable() => scene.navigation.Unregister(this);

    /// <summary>Plans a path to the nearest walkable point to <paramref name="target"/>; false when none exists.</summary>
    public bool SetDestination(Vector3 target) => scene.navigation.PlanPath(this, target);

    /// <summary>Puts the agent at a point at once, dropping its path.</summary>
    public void Warp(Vector3 position) => scene.navigation.Warp(this, position);
}
