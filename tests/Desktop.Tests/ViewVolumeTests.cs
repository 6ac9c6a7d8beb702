using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;

namespace Farm.Desktop.Tests;

public sealed class ViewVolumeTests
{
    // The game's camera: 12 m up and 9 m back from what it looks at, 45 degrees of view, 16:9.
    private static ViewVolume Camera(Vector3 lookAt, Vector3 offset, float far = 200f)
    {
        var position = lookAt + offset;
        var forward = Vector3.Normalize(lookAt - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return ViewVolume.For(position, right, up, forward, 45f, 16f / 9f, 0.1f, far);
    }

    private static Bounds Ground(float halfX, float halfZ, float top = 0f) =>
        Bounds.FromMinMax(new Vector3(-halfX, top - 0.5f, -halfZ), new Vector3(halfX, top, halfZ));

    public static TheoryData<string, Vector3, Vector3, Bounds, float, bool> Cases => new()
    {
        { "the meadow under the game's camera", Vector3.Zero, new Vector3(0, 12, -9), Ground(60, 60), 200f, true },
        { "a ground too small for the view", Vector3.Zero, new Vector3(0, 12, -9), Ground(5, 5), 200f, false },
        { "the edge of the ground in view", new Vector3(50, 0, 0), new Vector3(0, 12, -9), Ground(60, 60), 200f, false },
        { "a camera looking over the horizon", Vector3.Zero, new Vector3(0, 2, -30), Ground(500, 500), 200f, false },
        { "a camera below the ground's top", Vector3.Zero, new Vector3(0, -1, -9), Ground(60, 60), 200f, false },
        { "the ground's far part beyond the far plane", Vector3.Zero, new Vector3(0, 12, -9), Ground(60, 60), 10f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sky_is_left_out_only_when_the_grounds_top_fills_the_whole_view(string _, Vector3 lookAt, Vector3 offset,
        Bounds ground, float far, bool fills)
    {
        Assert.Equal(fills, Camera(lookAt, offset, far).FilledByTopOf(ground));
    }
}
