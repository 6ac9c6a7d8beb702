using System.Numerics;

namespace Farm.Engine.Tests.Core;

public sealed class TurnTests
{
    /// <summary>
    /// Turning towards the rotation one already has gives that rotation without working the angle
    /// out: that holds only because the angle worked out between a rotation and itself is
    /// rounding, far under the degree below which the shortcut is not taken.
    /// </summary>
    [Fact]
    public void The_angle_between_a_rotation_and_itself_is_far_under_a_degree()
    {
        var random = new Random(7);
        var worst = 0f;
        for (var i = 0; i < 200_000; i++)
        {
            Quaternion q;
            switch (i % 3)
            {
                case 0:
                    // A walker's facing: from a flat step of any length.
                    var step = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * MathF.Pow(10f, random.Next(-5, 3));
                    q = MathX.LookRotation(step);
                    break;
                case 1:
                    q = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f,
                        (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
                    break;
                default:
                    // Not of unit length: the angle normalises both sides first.
                    q = new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f,
                        (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * MathF.Pow(10f, random.Next(-3, 4));
                    break;
            }
            worst = MathF.Max(worst, MathX.Angle(q, q));
        }
        Assert.True(worst < 0.25f, $"the worst angle of a rotation with itself was {worst} degrees");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(720f)]
    public void Turning_moves_by_at_most_the_step_and_lands_on_the_target(float maxDegrees)
    {
        var from = MathX.LookRotation(new Vector3(1f, 0f, 0f));
        var to = MathX.LookRotation(new Vector3(0f, 0f, 1f));
        var turned = MathX.RotateTowards(from, to, maxDegrees);
        Assert.True(MathX.Angle(from, turned) <= maxDegrees + 1e-3f);
        if (maxDegrees >= 90f) Assert.Equal(to, turned);
        // Facing the target already: the target itself, whatever the step.
        Assert.Equal(to, MathX.RotateTowards(to, to, maxDegrees));
    }
}
