using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Path finding on a grid over the walkable ground, with the still solid colliders as obstacles,
/// and the movement of every agent each frame.
/// </summary>
/// <remarks>
/// <para>Obstacles are the live, solid colliders with <see cref="Collider.navObstacle"/> set that do
/// not belong to a moving body and that stand in the walking band: a collider whose top is at most
/// <see cref="stepHeight"/> above the ground (a floor slab, a low pad) or whose bottom is at or above
/// <see cref="agentHeight"/> (a sign overhead) is not an obstacle. Each obstacle blocks the cells
/// that its world box grown by <see cref="clearance"/> overlaps, so paths keep agents' centres at
/// least the clearance (and up to one cell more) from every obstacle box. The grid is rebuilt on
/// the first query or frame after the physics world's <see cref="PhysicsWorld.staticSolidVersion"/>
/// changes; agents that were walking then plan again to their destinations.</para>
/// <para>A level should call <see cref="Configure"/> with its ground. Until it does, the grid covers
/// the box around every still solid collider (the ground slab and outer walls of a level give its
/// extent) grown by <see cref="DefaultMargin"/>, or a 64 m square around the origin when there are
/// none, at ground height 0 with 0.25 m cells.</para>
/// <para>Planning happens only in <see cref="NavAgent.SetDestination"/> (and after a rebuild) and,
/// like moving, allocates nothing once the grid and the agents' path buffers exist.</para>
/// </remarks>
public sealed class NavigationSystem
{
    /// <summary>Metres added around the colliders' extent when the level has not configured the grid.</summary>
    public const float DefaultMargin = 2f;

    /// <summary>The clearance used before any agent has registered, metres.</summary>
    public const float DefaultClearance = 0.3f;

    private readonly Scene _scene;
    private readonly NavGrid _grid = new();
    private readonly List<NavAgent> _agents = new();

    private bool _configured;
    private Bounds _area;
    private float _cellSize = 0.25f;
    private bool _dirty = true;
    private int _builtVersion = int.MinValue;
    private int _generation; // counts rebuilds; paths remember the one they were planned on
    private float _clearance;
    private bool _anyAgentSeen;
    private float _stepHeight = 0.3f;
    private float _agentHeight = 2f;

    internal NavigationSystem(Scene scene) => _scene = scene;

    /// <summary>
    /// Sets the walkable area (the ground's extent; the ground height is its centre's y) and the
    /// grid's cell size in metres. The grid is rebuilt on the next query.
    /// </summary>
    public void Configure(Bounds walkableArea, float cellSize = 0.25f)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive number of metres.");
        if (!(walkableArea.size.X > 0f) || !(walkableArea.size.Z > 0f))
            throw new ArgumentOutOfRangeException(nameof(walkableArea), walkableArea, "The walkable area needs a positive width and depth.");
        _configured = true;
        _area = walkableArea;
        _cellSize = cellSize;
        _dirty = true;
    }

    /// <summary>Whether <see cref="Configure"/> has set the area.</summary>
    public bool isConfigured => _configured;

    /// <summary>
    /// How far, in metres, paths keep agents' centres from obstacle boxes: the largest radius of any
    /// agent registered so far (it never shrinks, so agents coming and going do not force
    /// rebuilds), or <see cref="DefaultClearance"/> before the first agent.
    /// </summary>
    public float clearance => _anyAgentSeen ? _clearance : DefaultClearance;

    /// <summary>Colliders whose top is at most this far above the ground are walked over, metres.</summary>
    public float stepHeight
    {
        get => _stepHeight;
        set { _stepHeight = value; _dirty = true; }
    }

    /// <summary>Colliders whose bottom is at least this far above the ground are walked under, metres.</summary>
    public float agentHeight
    {
        get => _agentHeight;
        set { _agentHeight = value; _dirty = true; }
    }

    /// <summary>The area the grid covers now (after the lazy rebuild), at ground height.</summary>
    public Bounds gridArea
    {
        get
        {
            EnsureGrid();
            var min = new Vector3(_grid.originX, _grid.groundY, _grid.originZ);
            var size = new Vector3(_grid.width * _grid.cellSize, 0f, _grid.depth * _grid.cellSize);
            return new Bounds(min + size * 0.5f, size);
        }
    }

    /// <summary>Whether a world point lies on the grid in a cell that keeps the clearance from every obstacle.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureGrid();
        var c = _grid.CellAt(point);
        return c >= 0 && _grid.IsFree(c);
    }

    /// <summary>
    /// Whether a walkable path joins two points. A point counts as on the ground when a free cell's
    /// centre lies within the clearance plus one cell of it, so points just beside a wall pass and
    /// points inside obstacles or off the grid do not.
    /// </summary>
    public bool IsReachable(Vector3 from, Vector3 to)
    {
        EnsureGrid();
        var a = SnapNear(from);
        if (a < 0) return false;
        var b = SnapNear(to);
        return b >= 0 && _grid.RegionOf(a) == _grid.RegionOf(b);
    }

    private int SnapNear(Vector3 p)
    {
        var c = _grid.CellAt(p);
        if (c >= 0 && _grid.IsFree(c)) return c;
        if (c < 0) return -1;
        var near = _grid.NearestFree(p, -1);
        if (near < 0) return -1;
        var tolerance = clearance + _grid.cellSize;
        return FlatDistanceSquared(_grid.Centre(near, 0f), p) <= tolerance * tolerance ? near : -1;
    }

    private NavAgent? _probe;

    /// <summary>
    /// Plans a path between two points as an agent of the current clearance would walk it, and puts
    /// its corners (ending at the goal, or at the nearest reachable point to it) into
    /// <paramref name="corners"/>. False when no path exists. For planners outside the scene, such
    /// as a driver steering the player.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (_probe == null)
        {
            var go = new GameObject("NavigationProbe");
            _probe = go.AddComponent<NavAgent>();
            _probe.EnsureBuffers(16);
        }
        _probe.radius = clearance;
        _probe.transform.position = from;
        EnsureGrid();
        if (!Plan(_probe, to)) return false;
        for (var i = 0; i < _probe.cornerCount; i++) corners.Add(_probe.GetCorner(i));
        _probe.ClearPath();
        return true;
    }

    internal void Register(NavAgent agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
        agent.EnsureBuffers(16);
        NoteRadius(agent.radius);
    }

    /// <summary>Grows the clearance to an agent's radius; a larger clearance needs a new grid.</summary>
    private void NoteRadius(float radius)
    {
        radius = MathF.Max(0f, radius);
        if (!_anyAgentSeen)
        {
            _anyAgentSeen = true;
            _clearance = radius;
            if (radius != DefaultClearance) _dirty = true;
        }
        else if (radius > _clearance)
        {
            _clearance = radius;
            _dirty = true;
        }
    }

    internal void Unregister(NavAgent agent)
    {
        _agents.Remove(agent);
        agent.ClearPath();
    }

    /// <summary>Plans the agent's path to the nearest reachable point to the target.</summary>
    internal bool PlanPath(NavAgent agent, Vector3 target)
    {
        if (agent.radius > clearance) NoteRadius(agent.radius);
        EnsureGrid();
        return Plan(agent, target);
    }

    internal void Warp(NavAgent agent, Vector3 position)
    {
        agent.ClearPath();
        agent.transform.position = position;
    }

    /// <summary>Moves every registered agent along its path, in registration order.</summary>
    internal void Step(float dt)
    {
        if (_agents.Count == 0) return;
        if (NeedsRebuild() && AnyPath()) Rebuild();
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            // Obstacles changed since this path was planned: plan again from where the agent stands.
            if (a.hasPath && a.gridGeneration != _generation) Plan(a, a.requestedTarget);
            Move(a, dt);
        }
    }

    // =====================================================================================
    // Grid upkeep
    // =====================================================================================

    private bool NeedsRebuild() => _dirty || _builtVersion != _scene.physics.staticSolidVersion;

    private bool AnyPath()
    {
        for (var i = 0; i < _agents.Count; i++)
            if (_agents[i].hasPath) return true;
        return false;
    }

    private void EnsureGrid()
    {
        if (NeedsRebuild()) Rebuild();
    }

    private static bool IsObstacleCandidate(Collider c) =>
        c.isActiveAndEnabled && !c.isTrigger && c.navObstacle && !c.isOnMovingBody;

    private void Rebuild()
    {
        _generation++;
        _dirty = false;
        _builtVersion = _scene.physics.staticSolidVersion;
        var colliders = _scene.physics.colliders;

        float minX, minZ, maxX, maxZ, ground, cell;
        if (_configured)
        {
            var lo = _area.min;
            var hi = _area.max;
            (minX, minZ, maxX, maxZ) = (lo.X, lo.Z, hi.X, hi.Z);
            ground = _area.center.Y;
            cell = _cellSize;
        }
        else
        {
            ground = 0f;
            cell = _cellSize;
            var any = false;
            minX = minZ = float.MaxValue;
            maxX = maxZ = float.MinValue;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.isActiveAndEnabled || c.isTrigger || c.isOnMovingBody) continue;
                var b = c.bounds;
                if (!IsFinite(b)) continue;
                any = true;
                minX = MathF.Min(minX, b.min.X); minZ = MathF.Min(minZ, b.min.Z);
                maxX = MathF.Max(maxX, b.max.X); maxZ = MathF.Max(maxZ, b.max.Z);
            }
            if (!any)
            {
                minX = minZ = -32f;
                maxX = maxZ = 32f;
            }
            else
            {
                minX -= DefaultMargin; minZ -= DefaultMargin;
                maxX += DefaultMargin; maxZ += DefaultMargin;
            }
        }
        _grid.Layout(minX, minZ, maxX, maxZ, cell, ground);

        var r = clearance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsObstacleCandidate(c)) continue;
            var b = c.bounds;
            if (!IsFinite(b)) continue;
            var lo = b.min;
            var hi = b.max;
            if (hi.Y <= ground + _stepHeight || lo.Y >= ground + _agentHeight) continue;
            _grid.BlockRect(lo.X - r, lo.Z - r, hi.X + r, hi.Z + r);
        }
        _grid.Finish();
    }

    private static bool IsFinite(Bounds b) => MathX.IsFinite(b.center) && MathX.IsFinite(b.size);

    // =====================================================================================
    // Planning
    // =====================================================================================

    /// <summary>
    /// Plans from the agent's position. A start inside an obstacle's clearance (or off the grid)
    /// leaves through the nearest free cell; a target inside an obstacle or off the grid is moved to
    /// the nearest free cell that the agent can reach; a free target that the agent cannot reach
    /// fails. Failure drops the agent's path.
    /// </summary>
    private bool Plan(NavAgent agent, Vector3 target)
    {
        var pos = agent.transform.position;
        var y = pos.Y;
        agent.requestedTarget = target;
        agent.gridGeneration = _generation;

        var startCell = _grid.CellAt(pos);
        var startInside = startCell >= 0 && _grid.IsFree(startCell);
        if (!startInside) startCell = _grid.NearestFree(pos, -1);
        if (startCell < 0)
        {
            agent.ClearPath();
            return false;
        }
        var region = _grid.RegionOf(startCell);

        Vector3 goal;
        var goalCell = _grid.CellAt(target);
        if (goalCell >= 0 && _grid.IsFree(goalCell))
        {
            if (_grid.RegionOf(goalCell) != region)
            {
                agent.ClearPath();
                return false;
            }
            goal = new Vector3(target.X, y, target.Z);
        }
        else
        {
            goalCell = _grid.NearestFree(target, region);
            if (goalCell < 0)
            {
                agent.ClearPath();
                return false;
            }
            goal = _grid.Centre(goalCell, y);
        }

        var n = _grid.FindPath(startCell, goalCell, out var cells);
        if (n == 0)
        {
            agent.ClearPath();
            return false;
        }

        // String pulling: from each corner, go straight to the furthest cell of the path still in
        // sight, and make that the next corner.
        agent.BeginPath(goal);
        Vector3 anchor;
        if (startInside) anchor = pos;
        else
        {
            anchor = _grid.Centre(startCell, y);
            agent.AddCorner(anchor);
        }
        var at = 0;
        while (at < n - 1)
        {
            var next = at + 1;
            for (var k = at + 2; k < n; k++)
            {
                if (!_grid.LineOfSight(anchor, PathPoint(cells, k, n, goal, y))) break;
                next = k;
            }
            var p = PathPoint(cells, next, n, goal, y);
            agent.AddCorner(p);
            anchor = p;
            at = next;
        }
        if (agent.cornerCount == 0 || agent.GetCorner(agent.cornerCount - 1) != goal) agent.AddCorner(goal);
        agent.FinishPath(pos);
        return true;
    }

    private Vector3 PathPoint(int[] cells, int k, int n, Vector3 goal, float y) =>
        k == n - 1 ? goal : _grid.Centre(cells[k], y);

    // =====================================================================================
    // Moving
    // =====================================================================================

    private static void Move(NavAgent a, float dt)
    {
        if (!a.hasPath || a.isStopped || dt <= 0f)
        {
            a.velocity = Vector3.Zero;
            return;
        }
        var t = a.transform;
        var start = t.position;
        var pos = start;
        var budget = MathF.Max(0f, a.speed) * dt;
        while (budget > 0f && a.cornerIndex < a.cornerCount)
        {
            var c = a.GetCorner(a.cornerIndex);
            c.Y = pos.Y;
            var d = MathF.Sqrt(FlatDistanceSquared(pos, c));
            if (d <= budget)
            {
                pos = c;
                budget -= d;
                a.cornerIndex++;
            }
            else
            {
                pos += (c - pos) * (budget / d);
                budget = 0f;
            }
        }
        t.position = pos;
        var moved = pos - start;
        a.velocity = moved / dt;

        if (a.angularSpeed > 0f && moved.X * moved.X + moved.Z * moved.Z > 1e-12f)
        {
            var facing = a.FacingFor(new Vector3(moved.X, 0f, moved.Z));
            t.rotation = MathX.RotateTowards(t.rotation, facing, a.angularSpeed * dt);
        }

        a.remainingDistance = a.RemainingFrom(pos);
        if (a.cornerIndex >= a.cornerCount || a.remainingDistance <= a.stoppingDistance)
        {
            a.hasPath = false;
            a.velocity = Vector3.Zero;
        }
    }

    internal static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
