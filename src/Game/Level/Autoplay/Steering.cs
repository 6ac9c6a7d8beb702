using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Level.Autoplay;

/// <summary>
/// Steers a figure to a point the way a player with a stick would: it plans a path over the
/// walkable ground, then pushes the stick towards the next corner. It never moves the figure
/// itself; it only writes the stick into the input.
/// </summary>
public sealed class Steering
{
    private readonly Scene _scene;
    private readonly ScriptedInput _input;
    private readonly List<Vector3> _corners = new();
    private Vector3 _goal = new(float.NaN);
    private int _next;
    private double _plannedAt;
    private Vector3 _lastPosition;
    private double _stuckSince;

    public Steering(Scene scene, ScriptedInput input)
    {
        _scene = scene;
        _input = input;
    }

    /// <summary>Seconds between two plans of the same goal (obstacles appear as pads are paid).</summary>
    public double replanSeconds { get; set; } = 2.0;

    /// <summary>Whether the last plan found a path.</summary>
    public bool hasPath { get; private set; }

    /// <summary>
    /// Pushes the stick towards <paramref name="goal"/> from <paramref name="from"/>; true once
    /// within <paramref name="arriveRadius"/> (flat distance), when the stick is released.
    /// </summary>
    public bool GoTo(Vector3 from, Vector3 goal, float arriveRadius)
    {
        var now = _scene.time.time;
        if (Flat(goal - from).Length() <= arriveRadius)
        {
            Release();
            return true;
        }
        var moved = Flat(from - _lastPosition).Length();
        if (moved > 0.05f) { _lastPosition = from; _stuckSince = now; }
        var stuck = now - _stuckSince > 1.0;
        if (float.IsNaN(_goal.X) || Flat(goal - _goal).Length() > 0.01f || now - _plannedAt > replanSeconds || stuck ||
            _next >= _corners.Count)
            Plan(from, goal, now);
        if (!hasPath)
        {
            // No path: head straight there and let the fences decide.
            Push(goal - from);
            return false;
        }
        while (_next < _corners.Count - 1 && Flat(_corners[_next] - from).Length() < 0.35f) _next++;
        Push(_corners[_next] - from);
        return false;
    }

    /// <summary>Lets go of the stick.</summary>
    public void Release() => _input.gamepadStick = Vector2.Zero;

    private void Plan(Vector3 from, Vector3 goal, double now)
    {
        _goal = goal;
        _plannedAt = now;
        _stuckSince = now;
        _lastPosition = from;
        hasPath = _scene.navigation.FindPath(from, goal, _corners);
        _next = 0;
        // The path may end short of a goal inside a volume's blocked cells: finish in a straight line.
        if (hasPath && Flat(_corners[^1] - goal).Length() > 0.05f) _corners.Add(goal);
    }

    private void Push(Vector3 d)
    {
        var flat = new Vector2(d.X, d.Z);
        var len = flat.Length();
        _input.gamepadStick = len < 1e-4f ? Vector2.Zero : flat / len;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
