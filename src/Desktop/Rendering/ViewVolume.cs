using System.Numerics;
using Farm.Engine;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The camera's view in engine space, for skipping what cannot be seen: a bounding sphere is
/// visible unless it lies wholly behind the near plane, beyond the far plane or outside a side plane.
/// </summary>
public struct ViewVolume
{
    public Vector3 position, right, up, forward;
    public float near, far;
    private float _tanX, _tanY, _secX, _secY;

    public static ViewVolume For(FollowCamera camera, float aspect)
    {
        var (r, u, f) = camera.Basis();
        return For(camera.position, r, u, f, camera.fieldOfView, aspect, camera.nearPlane, camera.farPlane);
    }

    public static ViewVolume For(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float fieldOfViewDegrees,
        float aspect, float near, float far)
    {
        var tanY = MathF.Tan(fieldOfViewDegrees * 0.5f * MathX.Deg2Rad);
        var tanX = tanY * aspect;
        return new ViewVolume
        {
            position = position,
            right = right,
            up = up,
            forward = forward,
            near = near,
            far = far,
            _tanX = tanX,
            _tanY = tanY,
            // A side plane through the eye at slope tan: the distance of a point from it is
            // (z·tan - |x|)·cos, so a sphere is outside when |x| - z·tan > r / cos.
            _secX = MathF.Sqrt(1f + tanX * tanX),
            _secY = MathF.Sqrt(1f + tanY * tanY),
        };
    }

    public readonly bool Sees(Vector3 center, float radius)
    {
        var d = center - position;
        var z = Vector3.Dot(d, forward);
        if (z < near - radius || z > far + radius) return false;
        var x = MathF.Abs(Vector3.Dot(d, right));
        if (x - z * _tanX > radius * _secX) return false;
        var y = MathF.Abs(Vector3.Dot(d, up));
        return y - z * _tanY <= radius * _secY;
    }

    /// <summary>
    /// Whether the top face of an upright box, lying below the eye, fills the whole view: the rays
    /// through the four corners of the screen all meet it before the far plane (the face and the
    /// view's corners being convex, every ray between them then meets it too).
    /// </summary>
    public readonly bool FilledByTopOf(in Bounds box)
    {
        var top = box.max.Y;
        if (position.Y <= top) return false;
        var min = box.min;
        var max = box.max;
        for (var corner = 0; corner < 4; corner++)
        {
            var ray = forward + right * ((corner & 1) == 0 ? -_tanX : _tanX) + up * ((corner & 2) == 0 ? -_tanY : _tanY);
            if (ray.Y >= -1e-6f) return false;
            // ray·forward is 1, so the ray's parameter at the face is also the depth of the hit.
            var t = (top - position.Y) / ray.Y;
            if (t > far) return false;
            var hit = position + ray * t;
            if (hit.X < min.X || hit.X > max.X || hit.Z < min.Z || hit.Z > max.Z) return false;
        }
        return true;
    }

    /// <summary>
    /// The box (x and z, engine space) around what the view sees of the level plane at height
    /// <paramref name="y"/> below the eye: where the rays through the screen's corners meet it.
    /// False when a corner's ray misses the plane before the far plane (the view reaches the horizon).
    /// </summary>
    public readonly bool FootprintOn(float y, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (position.Y <= y) return false;
        for (var corner = 0; corner < 4; corner++)
        {
            var ray = forward + right * ((corner & 1) == 0 ? -_tanX : _tanX) + up * ((corner & 2) == 0 ? -_tanY : _tanY);
            if (ray.Y >= -1e-6f) return false;
            var t = (y - position.Y) / ray.Y;
            if (t > far) return false;
            var hit = position + ray * t;
            min = Vector2.Min(min, new Vector2(hit.X, hit.Z));
            max = Vector2.Max(max, new Vector2(hit.X, hit.Z));
        }
        return true;
    }

    /// <summary>
    /// The share of the screen's height a thing <paramref name="size"/> across at <paramref name="point"/>
    /// spans (1: the whole height); infinity at or before the near plane.
    /// </summary>
    public readonly float ScreenShare(Vector3 point, float size)
    {
        var z = Depth(point);
        return z <= near ? float.PositiveInfinity : size / (2f * z * _tanY);
    }

    /// <summary>The distance of a point in front of the camera along its view axis.</summary>
    public readonly float Depth(Vector3 point) => Vector3.Dot(point - position, forward);
}
