using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Moves an upright capsule by a displacement with collision against solid colliders (sliding
/// along walls, climbing small steps) and reports whether it stands on the ground. It is also a
/// collider: trigger volumes see it as a solid body.
/// </summary>
public sealed class CharacterController : Collider
{
    public float radius { get; set; } = 0.35f;

    /// <summary>From the bottom of the capsule to the top.</summary>
    public float height { get; set; } = 1.7f;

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

    /// <summary>Moves by <paramref name="motion"/> (metres), stopping at and sliding along solid colliders.</summary>
    public void Move(Vector3 motion) => scene.physics.MoveCharacter(this, motion);
}
