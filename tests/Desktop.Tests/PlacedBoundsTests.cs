/*
 * Compares the bounds helpers for a placed box with a plain calculation that transforms all eight
 * corners. Corners yields them in a fixed order, so the corner at one index can be followed from
 * before a change to after it. Lowest must match the smallest corner height, and RaiseBottom must
 * lift the underside to a given world height without moving the top or the sides.
 */
using System.Numerics;
using Farm.Desktop.Rendering;

namespace Farm.Desktop.Tests;

public sealed class PlacedBoundsTests
{
    private static readonly Vector3 UnitMin = new(-0.5f), UnitMax = new(0.5f);

    private static IEnumerable<Vector3> Corners(Matrix4x4 model, Vector3 min, Vector3 max)
    {
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose max over min for X, Y and Z: i = 5 gives max X, min Y,
            // max Z.
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            yield return Vector3.Transform(local, model);
        }
    }

    public static TheoryData<float, float, float, float> Placements => new()
    {
        // yaw, pitch, roll in degrees, and a mirror of x (-1) or none (1)
        { 0f, 0f, 0f, 1f },
        { 90f, 0f, 0f, 1f },
        { 37f, 21f, -64f, 1f },
        { 180f, 90f, 13f, -1f },
        { -120f, -45f, 170f, -1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Lowest_is_the_lowest_placed_corner(float yaw, float pitch, float roll, float mirror)
    {
        // The box is uneven about the origin, so taking the wrong end of an axis can change the
        // answer.
        var min = new Vector3(-0.2f, -1f, 0f);
        var max = new Vector3(0.7f, 0.5f, 2f);
        var model = Matrix4x4.CreateScale(new Vector3(mirror * 1.5f, 0.4f, 3f)) *
                    Matrix4x4.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f) *
                    Matrix4x4.CreateTranslation(2f, -3f, 5f);

        var expected = Corners(model, min, max).Min(c => c.Y);

        Assert.Equal(expected, PlacedBounds.Lowest(model, min, max), 4);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(270f, -1f)] // turned over: the mesh's own top is placed at the bottom
    public void RaiseBottom_keeps_the_top_and_the_footprint_and_moves_only_the_bottom(float yawDegrees, float flip)
    {
        // Half a unit high and centred at y = -0.25, the box spans -0.5 to 0; raising its bottom
        // to -0.1 leaves it 0.1 high.
        var model = Matrix4x4.CreateScale(new Vector3(44f, flip * 0.5f, 38f)) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) *
                    Matrix4x4.CreateTranslation(8f, -0.25f, -7f);
        var before = Corners(model, UnitMin, UnitMax).ToArray();

        var raised = PlacedBounds.RaiseBottom(model, UnitMin, UnitMax, -0.1f);
        var after = Corners(raised, UnitMin, UnitMax).ToArray();

        Assert.Equal(0f, before.Max(c => c.Y), 5);
        Assert.Equal(-0.5f, before.Min(c => c.Y), 5);
        Assert.Equal(0f, after.Max(c => c.Y), 5);
        Assert.Equal(-0.1f, after.Min(c => c.Y), 5);
        Assert.Equal(-0.1f, PlacedBounds.Lowest(raised, UnitMin, UnitMax), 5);
        // The heights that tell top from bottom below are the box's middles: -0.25 between -0.5
        // and 0 before, -0.05 between -0.1 and 0 after.
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(before[i].X, after[i].X, 4);
            Assert.Equal(before[i].Z, after[i].Z, 4);
            // Each corner keeps its end of the box: the top corners stay the top ones.
            Assert.Equal(before[i].Y > -0.25f, after[i].Y > -0.05f);
        }
    }
}
