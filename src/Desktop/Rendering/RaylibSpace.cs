using System.Numerics;
using Farm.Engine;
using Raylib_cs;
using EngineColor = Farm.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed axes (+x right, y up, +z forward) meet raylib's
/// right-handed ones. World z is mirrored: engine (x, y, z) is raylib (x, y, -z), so +x stays to
/// the right on screen and +z runs away from a camera looking north. Meshes are built in raylib
/// space; every shape is symmetric in z, so a mesh means the same in both spaces.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 ToEngine(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>
    /// The mirror of an engine transform (System.Numerics order, v' = v·M): mirror·M·mirror, which
    /// maps raylib-space local points to raylib-space world points and keeps the sign of the
    /// determinant, so triangle winding and back-face culling stay right.
    /// </summary>
    public static Matrix4x4 MirrorMatrix(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13;
        r.M23 = -r.M23;
        r.M43 = -r.M43;
        r.M31 = -r.M31;
        r.M32 = -r.M32;
        r.M34 = -r.M34;
        return r;
    }

    /// <summary>An engine transform as raylib takes it: mirrored, then transposed into raylib's layout.</summary>
    public static Matrix4x4 ToRaylibMatrix(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(MirrorMatrix(engineMatrix));

    /// <summary>The raylib camera for a follow camera's pose and field of view.</summary>
    public static Camera3D ToCamera(Vector3 position, Vector3 lookPoint, float fieldOfViewDegrees) =>
        new(ToRaylib(position), ToRaylib(lookPoint), Vector3.UnitY, fieldOfViewDegrees, CameraProjection.Perspective);

    public static Camera3D ToCamera(FollowCamera camera) => ToCamera(camera.position, camera.lookPoint, camera.fieldOfView);

    public static RlColor ToColor(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RlColor ToColor(EngineColor c, float alphaFactor) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaFactor));

    private static byte ToByte(float v)
    {
        if (!(v > 0f)) return 0;
        if (v >= 1f) return 255;
        return (byte)(v * 255f + 0.5f);
    }
}
