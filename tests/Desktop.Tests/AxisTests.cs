/*
 * Checks that the engine's left-handed world looks the same when raylib, which is right-handed,
 * draws it. RaylibSpace bridges the two by mirroring the z axis of points, cameras and matrices.
 * The camera tests build a FollowCamera in a small scene, project points through raylib and
 * compare them with the screen centre or with the engine's own projection; the matrix tests
 * compare mirrored transforms with mirrored points.
 */
using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Raylib_cs;

namespace Farm.Desktop.Tests;

/// <summary>The engine's left-handed world drawn through raylib's right-handed one.</summary>
public sealed class AxisTests
{
    /// <summary>
    /// Both projections must be given the same size, or their pixel positions could not be
    /// compared.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>A follow camera placed as the game places it: south of and above its target.</summary>
    private static FollowCamera GameCamera(Vector3 target)
    {
        var scene = new Scene();
        var t = new GameObject("target");
        t.transform.position = target;
        scene.Add(t);
        var go = new GameObject("camera");
        var cam = go.AddComponent<FollowCamera>();
        cam.follow = t.transform;
        cam.lookAt = t.transform;
        scene.Add(go);
        scene.Load();
        // The camera takes its place from its target while the scene runs, so it is loaded and
        // stepped once before anything is projected through it.
        scene.Step(0.025f);
        return cam;
    }

    /// <summary>
    /// The point and the camera are both converted to raylib's space; converting only one would put
    /// the point on the wrong side of the camera.
    /// </summary>
    private static Vector2 Project(FollowCamera cam, Vector3 world) =>
        Raylib.GetWorldToScreenEx(RaylibSpace.ToRaylib(world), RaylibSpace.ToCamera(cam), W, H);

    [Fact]
    public void East_is_right_of_centre_and_north_is_up_the_screen()
    {
        var target = new Vector3(3, 0, -2);
        var cam = GameCamera(target);
        var centre = Project(cam, target);
        // The camera looks at the target, so the target must land at the middle of the screen,
        // (640, 360), to one decimal place.
        Assert.Equal(W / 2f, centre.X, 1);
        Assert.Equal(H / 2f, centre.Y, 1);

        var east = Project(cam, target + Vector3.UnitX);
        // The margin of 10 pixels makes the direction clear: a flipped x axis would put the point
        // left of the centre, and a tiny shift would not pass.
        Assert.True(east.X > centre.X + 10, $"+x drew at {east}");
        Assert.Equal(centre.Y, east.Y, 1);

        var north = Project(cam, target + Vector3.UnitZ);
        // Screen y grows downwards, so further north means a smaller y.
        Assert.True(north.Y < centre.Y - 10, $"+z drew at {north}");
        Assert.Equal(centre.X, north.X, 1);

        var up = Project(cam, target + Vector3.UnitY);
        Assert.True(up.Y < centre.Y, "up is up the screen");
    }

    public static IEnumerable<object[]> Points() =>
    [
        [new Vector3(0, 0, 0)], [new Vector3(4, 0, 1)], [new Vector3(-6, 2, 5)], [new Vector3(2.5f, 1.7f, -4)], [new Vector3(-9, 0, 12)],
    ];

    [Theory]
    [MemberData(nameof(Points))]
    public void Raylib_projects_every_point_where_the_engines_camera_says_it_is(Vector3 world)
    {
        // The overlay places world-anchored elements with the engine's own projection; the 3D
        // pass must agree with it, or labels and buttons drift off their objects.
        var cam = GameCamera(new Vector3(1, 0, 1));
        // The engine's projection gives a nullable result, so it is checked for null before its
        // value is read.
        var engine = cam.WorldToScreen(world, new Vector2(W, H));
        Assert.NotNull(engine);
        var raylib = Project(cam, world);
        // The third argument is a tolerance of half a pixel, not a number of decimals as in the
        // centre test above.
        Assert.Equal(engine.Value.X, raylib.X, 0.5f);
        Assert.Equal(engine.Value.Y, raylib.Y, 0.5f);
    }

    /// <summary>
    /// The poses go from no transform, through a plain quarter turn, to turns about three axes with
    /// uneven scale, where a wrong order of multiplication shows up.
    /// </summary>
    public static IEnumerable<object[]> Poses() =>
    [
        [new Vector3(0, 0, 0), 0f, 0f, 0f, new Vector3(1, 1, 1)],
        [new Vector3(3, 1, -2), 0f, 90f, 0f, new Vector3(1, 1, 1)],
        [new Vector3(-1, 0.5f, 4), 20f, 135f, -10f, new Vector3(2, 0.5f, 1.5f)],
        [new Vector3(5, -2, 7), -45f, -60f, 30f, new Vector3(0.3f, 3, 1)],
    ];

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_mirrored_transform_carries_mirrored_points_and_keeps_its_handedness(Vector3 position, float pitch, float yaw, float roll, Vector3 scale)
    {
        // System.Numerics multiplies row vectors from the left, so this product scales first, then
        // turns, then moves.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(position);
        var mirrored = RaylibSpace.MirrorMatrix(world);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.2f, 0.7f), new Vector3(-1, 2, -3) })
        {
            // The expected point takes the long way: raylib local to engine local, through the
            // engine's matrix, then back to raylib. The mirrored matrix must do all three in one
            // step.
            var expected = RaylibSpace.ToRaylib(Vector3.Transform(RaylibSpace.ToEngine(local), world));
            var actual = Vector3.Transform(local, mirrored);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {actual} instead of {expected}");
        }
        // Same sign of determinant: triangles keep their winding, so culling stays right.
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(mirrored.GetDeterminant()));
    }

    [Fact]
    public void A_figure_turned_by_90_degrees_faces_east_in_raylib_too()
    {
        var world = Matrix4x4.CreateFromQuaternion(MathX.Yaw(90));
        // The engine's local forward (+z) is raylib's local -z.
        var forward = Vector3.TransformNormal(new Vector3(0, 0, -1), RaylibSpace.MirrorMatrix(world));
        // A yaw of 90 turns the engine's +z to +x, and mirroring z leaves x alone, so the result
        // is +x in both spaces.
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f, forward.ToString());
    }

    [Fact]
    public void Matrices_reach_raylib_in_its_own_layout()
    {
        // Raylib's own translation matrix is the layout it expects.
        var expected = Raymath.MatrixTranslate(1, 2, -3);
        // ToRaylibMatrix mirrors as well as changing the layout: a move of (1, 2, 3) in the engine
        // has to become (1, 2, -3) in raylib.
        var actual = RaylibSpace.ToRaylibMatrix(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(expected, actual);
    }
}
