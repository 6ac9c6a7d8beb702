/*
 * Checks the transform maths: direction of yaw, conversion to and from Euler angles, world pose
 * under parents, growing bounds, and the top-level world matrix. Most checks go through `Near`,
 * which allows a small distance for rounding. The matrix test instead compares raw bits, because
 * it holds a quicker way of building the matrix to the exact result of the full product.
 */
using System.Numerics;

namespace Farm.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Measures the straight-line distance between the two points, not each axis apart. A NaN in
    /// either vector makes the comparison false, so the check fails rather than passing unnoticed.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_right()
    {
        var go = new GameObject();
        go.transform.rotation = MathX.Yaw(90f);
        Near(Vector3.UnitX, go.transform.forward);
        go.transform.forward = new Vector3(0, 0, -1);
        Near(new Vector3(0, 0, -1), go.transform.forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(10f, 200f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 359f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        var back = MathX.Euler(e);
        // Compares rotations, not the angles, since different triples can name the same rotation:
        // a yaw of 359 and one of -1 are equal as turns.
        Assert.True(MathX.Angle(q, back) < 0.05f, $"{e}");
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_or_drop_world_pose_when_reparented()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.Yaw(90f);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Local +z under a parent turned +90 and scaled 2 is world +x by 2.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);

        var other = new GameObject("o");
        // Passing true keeps the world pose. The new parent sits unturned and unscaled at the
        // origin, so the child's local values now have to equal its world values: position (12, 0,
        // 0), yaw 90 and scale 2.
        child.transform.SetParent(other.transform, true);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);
        Near(Vector3.UnitX, child.transform.forward);

        // Passing false keeps the local values, so the child jumps. Local (12, 0, 0) is scaled to
        // (24, 0, 0), turned by +90 to (0, 0, -24) and moved to (10, 0, -24). The numbers are
        // larger here, hence the wider tolerance.
        child.transform.SetParent(parent.transform, false);
        Near(new Vector3(10, 0, 0) + Vector3.Transform(new Vector3(12, 0, 0) * 2f, MathX.Yaw(90f)), child.transform.position, 1e-3f);
    }

    [Fact]
    public void Setting_the_world_position_under_a_moved_parent_lands_there()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        parent.transform.position = new Vector3(1, 2, 3);
        child.transform.position = new Vector3(5, 5, 5);
        Near(new Vector3(4, 3, 2), child.transform.localPosition);
        // Moving the parent to the origin shows that the local offset (4, 3, 2) is what the child
        // keeps: its world position follows the parent instead of staying at (5, 5, 5).
        parent.transform.position = Vector3.Zero;
        Near(new Vector3(4, 3, 2), child.transform.position);
    }

    [Fact]
    public void Bounds_grow_to_enclose()
    {
        // The second argument is the full size, so this box spans -0.5 to 0.5. The other spans 1.5
        // to 2.5 in x; together they reach from -0.5 to 2.5, which gives centre 1 and size 3.
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Bounds(new Vector3(2, 0, 0), Vector3.One));
        Near(new Vector3(1, 0, 0), b.center);
        Near(new Vector3(3, 1, 1), b.size);
    }
    /// <summary>
    /// Floats compare +0 and -0 as equal, so comparing matrices directly would miss a wrong sign on
    /// a zero. The bit patterns tell them apart.
    /// </summary>
    private static uint[] Bits(Matrix4x4 m) =>
    [
        B(m.M11), B(m.M12), B(m.M13), B(m.M14), B(m.M21), B(m.M22), B(m.M23), B(m.M24),
        B(m.M31), B(m.M32), B(m.M33), B(m.M34), B(m.M41), B(m.M42), B(m.M43), B(m.M44),
    ];

    private static uint B(float v) => BitConverter.SingleToUInt32Bits(v);

    [Theory]
    [InlineData(1)] // unit scale: the matrix is put together without the products
    [InlineData(2)] // other scales
    public void A_top_level_world_matrix_is_bit_for_bit_scale_times_rotation_times_translation(int seed)
    {
        // A fixed seed gives the same values on each run with the same generator. The seed also
        // picks the scale mode in the loop: 1 means unit scale, anything else a varied one.
        var rng = new Random(seed);
        float Signed(float v) => rng.Next(2) == 0 ? v : -v;
        // Zeros of both signs, where the products turn -0 into +0 and a shortcut could keep it.
        float Coord() => rng.Next(4) switch
        {
            0 => 0f,
            1 => -0f,
            2 => Signed(rng.Next(40) * 0.25f),
            _ => Signed((float)rng.NextDouble() * 50f),
        };
        // Mixes plain yaws, half turns and identities with zeros of either sign, turns about y
        // alone, and free quaternions. The last two kinds are not brought to unit length.
        Quaternion Rotation() => rng.Next(5) switch
        {
            0 => MathX.Yaw((float)rng.NextDouble() * 720f - 360f),
            1 => new Quaternion(Signed(0f), Signed(1f), Signed(0f), Signed(0f)),
            2 => new Quaternion(Signed(0f), Signed(0f), Signed(0f), Signed(1f)),
            3 => new Quaternion(Signed(0f), Signed((float)rng.NextDouble()), Signed(0f), Signed((float)rng.NextDouble())),
            _ => new Quaternion(Signed((float)rng.NextDouble()), Signed((float)rng.NextDouble()), Signed((float)rng.NextDouble()), Signed((float)rng.NextDouble())),
        };
        var go = new GameObject();
        var t = go.transform;
        for (var i = 0; i < 3000; i++)
        {
            // The varied scale differs on each axis, and z can be negative, so mirrored matrices
            // are compared too.
            t.localScale = seed == 1 ? Vector3.One : new Vector3(0.5f + (float)rng.NextDouble(), 2f, Signed(1.5f));
            t.SetLocalPositionAndRotation(new Vector3(Coord(), Coord(), Coord()), Rotation());
            // Built from the values read back from the transform, so the comparison is about how
            // the matrix is put together and not about what the setters store.
            var expected = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) *
                           Matrix4x4.CreateTranslation(t.localPosition);
            Assert.Equal(Bits(expected), Bits(t.localToWorldMatrix));
        }
        // Past the shortcut's reach (not finite), the products still decide.
        foreach (var p in new[] { new Vector3(float.PositiveInfinity, 0f, -0f), new Vector3(float.NaN, 1f, 2f) })
        {
            t.localScale = Vector3.One;
            // Only the position is replaced; the rotation is still the one left by the last pass
            // of the loop, which is why the expected matrix reads it from the transform.
            t.localPosition = p;
            var expected = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(t.localRotation) *
                           Matrix4x4.CreateTranslation(p);
            Assert.Equal(Bits(expected), Bits(t.localToWorldMatrix));
        }
    }
}
