using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// A collision shape on an object. Solid colliders stop character controllers (and are obstacles
/// for navigation when they do not move); triggers only report overlaps. A pair reports trigger
/// enter, stay and exit when at least one of the two is a trigger and at least one belongs to a
/// moving body (an object with a <see cref="Rigidbody"/>, a <see cref="CharacterController"/> or a
/// <see cref="NavAgent"/> on itself or a parent). Two colliders of the same moving body never pair.
/// Both objects' components hear about it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private bool _particleTarget;
    private bool _navObstacle = true;

    /// <summary>The physics layer's record of this collider (kept across disable and enable).</summary>
    internal ColliderProxy? proxy;

    /// <summary>Grows whenever a setting that changes the shape or its pairing changes.</summary>
    internal int shapeVersion;

    /// <summary>Only reports overlaps; nothing is stopped by it.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set => SetShape(ref _isTrigger, value);
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>Particles of emitters that collide hit this collider.</summary>
    public bool particleTarget
    {
        get => _particleTarget;
        set => SetShape(ref _particleTarget, value);
    }

    /// <summary>A solid collider that navigation agents walk around (defaults to true for solid, still colliders).</summary>
    public bool navObstacle
    {
        get => _navObstacle;
        set => SetShape(ref _navObstacle, value);
    }

    /// <summary>The world-space box enclosing the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The body this collider moves with, if any (see the class summary).</summary>
    public bool isOnMovingBody => PhysicsWorld.IsMovingBody(gameObject);

    protected internal override void OnEnable() => scene.physics.Register(this);

    /// <summary>
    /// From its next enable on, the collider's trigger pairs take their turn within a physics step
    /// as a newly made collider's would: after those of every collider there is. For an object its
    /// owner hides and shows again in place of destroying it and spawning a new copy.
    /// </summary>
    public void PairAsNew()
    {
        if (proxy != null) proxy.renewId = true;
    }

    protected internal override void OnDisable() => scene.physics.Unregister(this);

    /// <summary>Exact test of a world point against the shape.</summary>
    public abstract bool ContainsPoint(Vector3 worldPoint);

    /// <summary>Sets a shape setting and notes the change for the physics layer.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        shapeVersion++;
        if (proxy != null) proxy.world?.Changed(proxy);
    }
}

/// <summary>A box of <see cref="size"/> (before the object's scale) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    public override Bounds bounds => Bounds.Transform(new Bounds(center, size), transform.localToWorldMatrix);

    public override bool ContainsPoint(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint) - center;
        var h = size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}

/// <summary>A sphere around <see cref="Collider.center"/>; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public Vector3 worldCenter => transform.TransformPoint(center);

    public override Bounds bounds => new(worldCenter, new Vector3(worldRadius * 2f));

    public override bool ContainsPoint(Vector3 worldPoint) => Vector3.DistanceSquared(worldPoint, worldCenter) <= worldRadius * worldRadius;
}

/// <summary>An upright capsule: <see cref="height"/> from end to end, including both round caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public Vector3 worldCenter => transform.TransformPoint(center);

    public override Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            var h = MathF.Max(height * MathF.Abs(s.Y), 2f * r);
            return new Bounds(worldCenter, new Vector3(2f * r, h, 2f * r));
        }
    }

    public override bool ContainsPoint(Vector3 worldPoint)
    {
        var b = bounds;
        var r = b.size.X * 0.5f;
        var half = MathF.Max(0f, b.size.Y * 0.5f - r);
        var c = b.center;
        var y = Math.Clamp(worldPoint.Y, c.Y - half, c.Y + half);
        return Vector3.DistanceSquared(worldPoint, new Vector3(c.X, y, c.Z)) <= r * r;
    }
}

/// <summary>Marks an object (and its children) as a body that moves, so its colliders report trigger pairs.</summary>
public sealed class Rigidbody : Component
{
    protected internal override void OnEnable() => scene.physics.BodiesChanged();
    protected internal override void OnDisable() => scene.physics.BodiesChanged();
}

/// <summary>What <see cref="PhysicsWorld.Raycast"/> found.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
}
