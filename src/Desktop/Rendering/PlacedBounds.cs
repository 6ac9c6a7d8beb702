using System.Numerics;

namespace Farm.Desktop.Rendering;

/// <summary>Heights of a mesh's box as a model matrix places it (System.Numerics' row-vector order).</summary>
public static class PlacedBounds
{
    /// <summary>The lowest height of the box <paramref name="min"/>..<paramref name="max"/> (the mesh's own) as <paramref name="model"/> places it.</summary>
    public static float Lowest(in Matrix4x4 model, Vector3 min, Vector3 max) =>
        model.M42 + MathF.Min(min.X * model.M12, max.X * model.M12) + MathF.Min(min.Y * model.M22, max.Y * model.M22) +
        MathF.Min(min.Z * model.M32, max.Z * model.M32);

    /// <summary>
    /// The model of a level box (its height depends on the mesh's own y only: M12 and M32 zero)
    /// whose bottom is raised to <paramref name="bottom"/> while its top stays where it was; x and z
    /// are placed as before.
    /// </summary>
    public static Matrix4x4 RaiseBottom(Matrix4x4 model, Vector3 min, Vector3 max, float bottom)
    {
        var (localTop, localBottom) = model.M22 >= 0f ? (max.Y, min.Y) : (min.Y, max.Y);
        var top = model.M42 + localTop * model.M22;
        model.M22 = (top - bottom) / (localTop - localBottom);
        model.M42 = top - localTop * model.M22;
        return model;
    }
}
