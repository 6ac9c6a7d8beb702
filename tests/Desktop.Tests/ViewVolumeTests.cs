/*
 * Checks two answers of the view volume about a flat ground: whether its top fills the whole
 * picture, and which rectangle of it the view can see. Both tests build their volume through one
 * helper that turns a look point and an offset into a camera. The first runs a table of scenes;
 * the second compares the rectangle with random points that the volume itself reports as seen.
 */
using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;

namespace Farm.Desktop.Tests;

public sealed class ViewVolumeTests
{
    // The game's camera: 12 m up and 9 m back from what it looks at, 45 degrees of view, 16:9.
    private static ViewVolume Camera(Vector3 lookAt, Vector3 offset, float far = 200f)
    {
        // The axes come from a cross product with straight up, so the offset must not be vertical:
        // the product would be zero and normalizing it gives NaN. Looking along +Z gives right =
        // +X.
        var position = lookAt + offset;
        var forward = Vector3.Normalize(lookAt - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return ViewVolume.For(position, right, up, forward, 45f, 16f / 9f, 0.1f, far);
    }

    private static Bounds Ground(float halfX, float halfZ, float top = 0f) =>
        Bounds.FromMinMax(new Vector3(-halfX, top - 0.5f, -halfZ), new Vector3(halfX, top, halfZ));

    /// <summary>
    /// In the last case the look point is 15 m away (12 up, 9 back), already past a far plane at 10
    /// m.
    /// </summary>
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

    [Fact]
    public void The_footprint_on_the_ground_holds_what_the_view_sees_of_it_and_fails_when_the_view_reaches_the_horizon()
    {
        var view = Camera(Vector3.Zero, new Vector3(0, 12, -9));
        Assert.True(view.FootprintOn(0f, out var min, out var max));
        // The look point and points near the screen's edges lie in it; the footprint is bounded.
        Assert.InRange(0f, min.X, max.X);
        // The footprint is two-dimensional: its Y holds the world's Z.
        Assert.InRange(0f, min.Y, max.Y);
        Assert.True(max.X - min.X is > 5f and < 60f && max.Y - min.Y is > 5f and < 60f, $"{min} .. {max}");
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var p = new Vector3(-40f + 80f * random.NextSingle(), 0f, -40f + 80f * random.NextSingle());
            // Points out of view say nothing about the footprint and are passed over.
            if (!view.Sees(p, 0f)) continue;
            Assert.InRange(p.X, min.X - 1e-3f, max.X + 1e-3f);
            Assert.InRange(p.Z, min.Y - 1e-3f, max.Y + 1e-3f);
        }
        Assert.False(Camera(Vector3.Zero, new Vector3(0, 2, -30)).FootprintOn(0f, out _, out _));
        // The plane at 13 m is above the camera at 12 m, and this view looks only downwards, so it
        // meets none of it.
        Assert.False(view.FootprintOn(13f, out _, out _));
    }
}
