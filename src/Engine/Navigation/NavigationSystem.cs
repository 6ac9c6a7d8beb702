using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Path finding on a grid over the walkable ground, with the still solid colliders as obstacles,
/// and the movement of every agent each frame.
/// </summary>
public sealed class NavigationSystem
{
    private readonly Scene _scene;

    internal NavigationSystem(Scene scene) => _scene = scene;

    /// <summary>Sets the walkable area (the ground's extent, at ground height) and the grid's cell size in metres.</summary>
    public void Configure(Bounds walkableArea, float cellSize = 0.25f) => throw new NotImplementedException();

    /// <summary>Whether a world point lies on walkable ground, clear of obstacles.</summary>
    public bool IsWalkable(Vector3 point) => throw new NotImplementedException();

    /// <summary>Whether a walkable path joins two points.</summary>
    public bool IsReachable(Vector3 from, Vector3 to) => throw new NotImplementedException();

    internal void Register(NavAgent agent) { }
    internal void Unregister(NavAgent agent) { }
    internal bool PlanPath(NavAgent agent, Vector3 target) => throw new NotImplementedException();
    internal void Warp(NavAgent agent, Vector3 position) => throw new NotImplementedException();
    internal void Step(float dt) { }
}
