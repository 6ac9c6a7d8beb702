using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Moves an upright capsule by a displacement with collision against solid colliders (sliding
/// along walls, climbing small steps) and reports whether it stands on the ground. It is also a
/// collider: trigger volumes see it as a solid body. The capsule ignores the object's scale.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.35f;
    private float _height = 1.7f;

    public float radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>From the bottom of the capsule to the top.</summary>
    public float height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    /// <summary>Ledges up to this height are climbed while walking.</summary>
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float skinWidth { get; set; } = 0.02f;

    /// <summary>Surfaces steeper than this many degrees count as walls.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>The last move ended touching ground below.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>The displacement per second of the last move.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>What the last move ran into: none, the sides, the ground below, the ceiling above.</summary>
    public CollisionFlags collisionFlags { get; internal set; }

    /// <summary>
    /// How the last move left the controller when it ended at rest on the ground (see
    /// <see cref="PhysicsWorld"/>'s character move): the same move from the same state ends the same way.
    /// </summary>
    internal struct Rest
    {
        public bool valid;
        public Vector3 motion;
        public int transformVersion, shapeVersion, staticVersion;
        public float skinWidth, stepOffset, slopeLimit;
        public CollisionFlags flags;
    }

    internal Rest rest;

    public CharacterController()
    {
        center = new Vector3(0f, 0.85f, 0f);
        navObstacle = false;
    }

    public override Bounds bounds
    {
        get
        {
            var c = transform.TransformPoint(center);
            return new Bounds(c, new Vector3(2f * radius, MathF.Max(height, 2f * radius), 2f * radius));
        }
    }

    public override bool ContainsPoint(Vector3 worldPoint)
    {
        var c = transform.TransformPoint(center);
        var half = MathF.Max(0f, height * 0.5f - radius);
        var y = Math.Clamp(worldPoint.Y, c.Y - half, c.Y + half);
        return Vector3.DistanceSquared(worldPoint, new Vector3(c.X, y, c.Z)) <= radius * radius;
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (metres), stopping at and sliding along solid colliders.
    /// A controller that is switched off (or not yet alive) does not move.
    /// </summary>
    public void Move(Vector3 motion)
    {
        if (!isActiveAndEnabled) return;
        scene.physics.MoveCharacter(this, motion);
    }
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Below = 2,
    Above = 4,
}
