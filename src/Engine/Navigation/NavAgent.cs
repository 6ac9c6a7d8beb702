using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Walks its object over the walkable ground to a destination, around solid obstacles, turning to
/// face the way it walks. It stops within <see cref="stoppingDistance"/> of the destination.
/// </summary>
/// <remarks>
/// The agent moves in the navigation step of each frame (after updates and routines). It walks in
/// straight lines between the corners of its path and keeps its height: only x and z change.
/// Switching the agent off drops its path.
/// </remarks>
public sealed class NavAgent : Component
{
    private Vector3[] _corners = Array.Empty<Vector3>();
    private float[] _after = Array.Empty<float>(); // path length from corner i to the last corner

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

    /// <summary>
    /// The destination last set, as planned: the target itself, or the nearest reachable point to
    /// it when the target lay inside an obstacle or off the ground. Its height is the agent's.
    /// </summary>
    public Vector3 destination { get; internal set; }

    /// <summary>An agent with a path that it has not finished.</summary>
    public bool hasPath { get; internal set; }

    /// <summary>Metres left along the path.</summary>
    public float remainingDistance { get; internal set; }

    /// <summary>The agent's movement this frame, metres per second.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>How many corners the current path has (the last one is the destination).</summary>
    public int cornerCount { get; private set; }

    /// <summary>The corner the agent walks towards now.</summary>
    public int cornerIndex { get; internal set; }

    /// <summary>A corner of the current path, in walking order.</summary>
    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)cornerCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _corners[index];
    }

    protected internal override void OnEnable() => scene.navigation.Register(this);
    protected internal override void OnDisable() => scene.navigation.Unregister(this);

    /// <summary>Plans a path to the nearest walkable point to <paramref name="target"/>; false when none exists.</summary>
    public bool SetDestination(Vector3 target) => scene.navigation.PlanPath(this, target);

    /// <summary>Puts the agent at a point at once, dropping its path.</summary>
    public void Warp(Vector3 position) => scene.navigation.Warp(this, position);

    /// <summary>Drops the path: the agent stands where it is.</summary>
    public void ResetPath() => ClearPath();

    // ---- path buffer, written by the navigation system ----

    /// <summary>The target as asked for, kept to plan again when obstacles change.</summary>
    internal Vector3 requestedTarget;

    /// <summary>The grid rebuild the path was planned on.</summary>
    internal int gridGeneration;

    // The last two directions walked (unit, flat) and the rotations that face them, newest first.
    // A straight walk asks for the same unit direction, to the bit, about 7 frames in 10, and for
    // the one before it most other frames (rounding going back and forth between the two).
    private Vector3 _facingDirection;
    private Quaternion _facing;
    private Vector3 _olderDirection;
    private Quaternion _olderFacing;

    /// <summary>The rotation that faces a flat direction (as <see cref="MathX.LookRotation(Vector3)"/>), from the last two asked when it is one of them.</summary>
    internal Quaternion FacingFor(Vector3 flat)
    {
        if (flat.LengthSquared() >= 1e-12f)
        {
            var f = Vector3.Normalize(flat);
            if (SameBits(f, _facingDirection)) return _facing;
            if (SameBits(f, _olderDirection))
            {
                (_facingDirection, _olderDirection) = (_olderDirection, _facingDirection);
                (_facing, _olderFacing) = (_olderFacing, _facing);
                return _facing;
            }
        }
        _olderDirection = _facingDirection;
        _olderFacing = _facing;
        return MathX.LookRotation(flat, ref _facingDirection, ref _facing);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    internal void EnsureBuffers(int capacity)
    {
        if (_corners.Length >= capacity) return;
        Array.Resize(ref _corners, capacity);
        Array.Resize(ref _after, capacity);
    }

    internal void ClearPath()
    {
        cornerCount = 0;
        cornerIndex = 0;
        hasPath = false;
        remainingDistance = 0f;
        velocity = Vector3.Zero;
    }

    internal void BeginPath(Vector3 goal)
    {
        cornerCount = 0;
        cornerIndex = 0;
        destination = goal;
    }

    internal void AddCorner(Vector3 p)
    {
        if (cornerCount == _corners.Length) EnsureBuffers(Math.Max(16, _corners.Length * 2));
        _corners[cornerCount++] = p;
    }

    /// <summary>Measures the new path from the agent's position; an agent already close enough has no path.</summary>
    internal void FinishPath(Vector3 from)
    {
        var sum = 0f;
        _after[cornerCount - 1] = 0f;
        for (var i = cornerCount - 2; i >= 0; i--)
        {
            sum += MathF.Sqrt(NavigationSystem.FlatDistanceSquared(_corners[i], _corners[i + 1]));
            _after[i] = sum;
        }
        remainingDistance = RemainingFrom(from);
        hasPath = remainingDistance > stoppingDistance;
        if (!hasPath) velocity = Vector3.Zero;
    }

    /// <summary>Metres along the path from a point on the way to the current corner.</summary>
    internal float RemainingFrom(Vector3 p)
    {
        if (cornerIndex >= cornerCount) return 0f;
        return MathF.Sqrt(NavigationSystem.FlatDistanceSquared(p, _corners[cornerIndex])) + _after[cornerIndex];
    }
}
