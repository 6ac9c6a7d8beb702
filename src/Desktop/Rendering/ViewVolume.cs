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

    /// <summary>The distance of a point in front of the camera along its view axis.</summary>
    public readonly float Depth(Vector3 point) => Vector3.Dot(point - position, forward);
}
