using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// A virtual camera that follows one transform at an offset and looks at another, easing towards
/// them with exponential damping. The renderer draws the scene through <see cref="position"/> and
/// <see cref="lookPoint"/>.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>The transform the camera keeps its offset from.</summary>
    public Transform? follow { get; set; }

    /// <summary>The transform the camera looks at.</summary>
    public Transform? lookAt { get; set; }

    /// <summary>The camera's place relative to the follow target, in world metres.</summary>
    public Vector3 offset { get; set; } = new(0f, 12f, -9f);

    /// <summary>How fast the camera closes the gap, per second (higher is stiffer; 0 snaps).</summary>
    public float damping { get; set; } = 6f;

    /// <summary>
    /// A world-space shift of both the camera and the point it looks at, for framing: the target
    /// stays followed but sits off the middle of the view.
    /// </summary>
    public Vector3 shift { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 45f;

    public float nearPlane { get; set; } = 0.1f;
    public float farPlane { get; set; } = 200f;

    /// <summary>Where the camera is this frame.</summary>
    public Vector3 position { get; private set; }

    /// <summary>The point the camera looks at this frame.</summary>
    public Vector3 lookPoint { get; private set; }

    private bool _placed;

    protected internal override void Start()
    {
        scene.mainCamera ??= this;
        Snap();
    }

    protected internal override void OnEnable() => scene.mainCamera ??= this;

    protected internal override void OnDisable()
    {
        if (gameObject.scene?.mainCamera == this) gameObject.scene.mainCamera = null;
    }

    /// <summary>Jumps straight to the targets.</summary>
    public void Snap()
    {
        if (follow != null) position = follow.position + offset + shift;
        if (lookAt != null) lookPoint = lookAt.position + shift;
        transform.position = position;
        _placed = true;
    }

    internal void Step(float dt)
    {
        if (!isActiveAndEnabled) return;
        if (!_placed) Snap();
        var k = damping <= 0f ? 1f : 1f - MathF.Exp(-damping * dt);
        if (follow != null) position = Vector3.Lerp(position, follow.position + offset + shift, k);
        if (lookAt != null) lookPoint = Vector3.Lerp(lookPoint, lookAt.position + shift, k);
        transform.position = position;
    }

    /// <summary>The camera's axes: right, up and forward.</summary>
    public (Vector3 right, Vector3 up, Vector3 forward) Basis()
    {
        var f = lookPoint - position;
        f = f.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(f);
        var r = Vector3.Cross(Vector3.UnitY, f);
        r = r.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return (r, u, f);
    }

    /// <summary>Where a world point appears on a screen of the given size, or null behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, Vector2 screen)
    {
        var (r, u, f) = Basis();
        var d = world - position;
        var z = Vector3.Dot(d, f);
        if (z <= nearPlane) return null;
        var tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        var nx = Vector3.Dot(d, r) / (z * tan * aspect);
        var ny = Vector3.Dot(d, u) / (z * tan);
        return new Vector2((nx + 1f) * 0.5f * screen.X, (1f - ny) * 0.5f * screen.Y);
    }

    /// <summary>
    /// The screen box that a box in the world from <paramref name="min"/> to <paramref name="max"/>
    /// covers (the bounds of its corners as seen), or null when a corner is behind the camera. A flat
    /// square on the ground is a box with no height.
    /// </summary>
    public ScreenRect? ScreenBoxOf(Vector3 min, Vector3 max, Vector2 screen)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (WorldToScreen(corner, screen) is not { } p) return null;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The ray from the camera through a screen point (for picking).</summary>
    public (Vector3 origin, Vector3 direction) ScreenRay(Vector2 point, Vector2 screen)
    {
        var (r, u, f) = Basis();
        var tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        var nx = point.X / screen.X * 2f - 1f;
        var ny = 1f - point.Y / screen.Y * 2f;
        var dir = Vector3.Normalize(f + r * (nx * tan * aspect) + u * (ny * tan));
        return (position, dir);
    }
}
