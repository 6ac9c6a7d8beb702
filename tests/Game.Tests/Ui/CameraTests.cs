/*
 * Runs the farm with scripted input and in-memory preferences and looks at what the camera does
 * with them. Start builds the farm and Step advances scene and input together, one short frame at
 * a time. The zoom cases feed wheel and keys, wait for the delayed save, then start a second farm
 * on the same preferences. Other cases move the player about to check the framing and the fading
 * of scenery in the way. One test needs no farm and holds a quick box check against the exact one
 * with random segments.
 */
using Farm.Game.Tests.Fields;
using System.Numerics;
using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Tests.Level;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Ui;

/// <summary>The camera as the player holds it: zoom with the wheel and the keys, kept in the preferences; the framing; scenery fading out of the way.</summary>
public sealed class CameraTests : IDisposable
{
    private const float Dt = 0.025f;
    private TestFarm? _farm;
    private Scene _scene = null!;
    private FarmMap _map = null!;
    private readonly ScriptedInput _input = new();
    /// <summary>
    /// Outlives a single farm, so a second Start within a test finds what the first one saved.
    /// </summary>
    private readonly MemoryPreferences _preferences = new();

    public void Dispose() => _farm?.Dispose();

    private void Start(string? save = null)
    {
        _farm = new TestFarm(save, services: s => s with { preferences = _preferences }, input: _input);
        (_scene, _map) = (_farm.scene, _farm.map);
        Step(3);
    }

    private void Step(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            _scene.Step(Dt);
            // Closes the input frame after each step, so a wheel notch or key press set before
            // Step counts once and is not seen again in the next frame.
            _input.EndFrame();
        }
    }

    private CameraZoom Zoom => _map.camera.GetComponent<CameraZoom>()!;

    /// <summary>
    /// Zoom is a multiple of the default camera distance, so smaller is nearer. A notch away
    /// divides it by 1.1 and a notch towards multiplies it: two notches towards give 1.1 x 1.1 =
    /// 1.21.
    /// </summary>
    public static TheoryData<string, float, float[], Key[], float> ZoomCases => new()
    {
        // name, stored zoom in per cent (0: none), wheel notches per frame, key taps, the zoom after
        { "untouched", 0, Array.Empty<float>(), Array.Empty<Key>(), 1f },
        { "one notch away zooms in", 0, new[] { 1f }, Array.Empty<Key>(), 1f / 1.1f },
        { "two notches towards zoom out", 0, new[] { -1f, -1f }, Array.Empty<Key>(), 1.21f },
        { "+ and - cancel", 0, Array.Empty<float>(), new[] { Key.ZoomIn, Key.ZoomOut }, 1f },
        { "far in stops at the near limit", 0, new[] { 5f, 5f, 5f }, new[] { Key.ZoomIn }, CameraZoom.MinZoom },
        { "far out stops at the far limit", 0, new[] { -5f, -5f, -5f }, new[] { Key.ZoomOut }, CameraZoom.MaxZoom },
        { "a stored zoom comes back", 130, Array.Empty<float>(), Array.Empty<Key>(), 1.3f },
        { "a stored zoom beyond the limit is held to it", 5000, Array.Empty<float>(), Array.Empty<Key>(), CameraZoom.MaxZoom },
        { "a negative stored zoom is held to the near limit", -40, Array.Empty<float>(), Array.Empty<Key>(), CameraZoom.MinZoom },
    };

    [Theory]
    [MemberData(nameof(ZoomCases))]
    public void The_wheel_and_the_keys_zoom_within_the_limits_and_the_zoom_is_kept(string name, float stored, float[] wheel, Key[] keys, float expected)
    {
        // The preference holds whole per cent, so 130 means 1.3. With 0 nothing is written, and
        // the case starts without a stored zoom.
        if (stored != 0) _preferences.SetInt(CameraZoom.ZoomKey, (int)stored);
        Start();
        foreach (var notches in wheel)
        {
            _input.wheel = notches;
            Step();
        }
        foreach (var key in keys)
        {
            _input.Press(key);
            Step();
        }
        // The zoom is saved only after a delay, so this steps just past it; ending the scene
        // sooner would leave the restart below without the new value.
        Step((int)(CameraZoom.SaveAfterSeconds / Dt) + 2);
        Assert.True(MathF.Abs(expected - Zoom.zoom) < 0.005f, $"{name}: zoom {Zoom.zoom}");
        // The camera stands at that multiple of its default distance.
        Assert.Equal((Zoom.defaultOffset * expected).Length(), _map.camera.offset.Length(), 2);

        // Kept: the next start comes back at the same zoom.
        _scene.End();
        Start();
        // Wider tolerance than before the restart, because whole per cent cannot hold a zoom such
        // as 1/1.1 = 0.909 exactly.
        Assert.True(MathF.Abs(expected - Zoom.zoom) < 0.01f, $"{name}: {Zoom.zoom} after a restart");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(0.7f)]
    public void At_the_start_the_view_shows_little_beyond_the_south_wall_and_the_player_stays_on_screen(float zoom)
    {
        // Rounded before the cast, which would otherwise cut a product just under a whole number
        // down by one per cent.
        _preferences.SetInt(CameraZoom.ZoomKey, (int)MathF.Round(zoom * 100));
        Start();
        // Two seconds of frames, to let the camera settle.
        Step(80);
        var screen = _input.screenSize;
        // Screen y grows downwards, so this ray goes through the middle of the lowest row of
        // pixels.
        var (origin, dir) = _map.camera.ScreenRay(new Vector2(screen.X * 0.5f, screen.Y - 1f), screen);
        // Follows the ray to height 0. From height 10 with a direction of -0.5 in y, the factor is
        // -10 / -0.5 = 20 lengths along the ray.
        var ground = origin + dir * (-origin.Y / dir.Y);
        Assert.True(ground.Z > LevelLayout.SouthZ - 1.2f, $"the lower edge meets the ground at z {ground.Z:0.0}");
        var p = _map.camera.WorldToScreen(_map.player.transform.position, screen)!.Value;
        Assert.InRange(p.Y, screen.Y * 0.2f, screen.Y * 0.85f);
    }

    [Fact]
    public void The_view_looks_a_little_ahead_of_the_player_except_in_a_field()
    {
        Start();
        var zoom = Zoom;
        // On open ground far from the south wall: a metre ahead.
        _map.player.transform.position = new Vector3(6f, 0f, 0f);
        Step(5);
        Assert.Equal(zoom.lookAhead, _map.camera.shift.Z, 3);
        // In the field: the view centres on the player.
        _map.player.transform.position = _map.grapeField1.cropTilesList[5].transform.position;
        Step(5);
        Assert.True(_map.ui.AreToolButtonsShouldBeOn);
        Assert.Equal(0f, _map.camera.shift.Z, 3);
        // Still while its last tile is harvested and the tool button goes.
        FieldFixture.GrowAndHarvestAll(_map.grapeField1, _scene, 8f);
        Step(60);
        Assert.True(_map.grapeField1.IsHarvested());
        Assert.False(_map.ui.AreToolButtonsShouldBeOn);
        // The buttons are gone but the player still stands in the field, so the centring must
        // depend on the place and not on the buttons being wanted.
        Assert.Equal(0f, _map.camera.shift.Z, 3);
        // And out again.
        _map.player.transform.position = new Vector3(6f, 0f, 0f);
        Step(5);
        Assert.Equal(zoom.lookAhead, _map.camera.shift.Z, 3);
    }

    [Fact]
    public void Scenery_between_the_camera_and_the_player_fades_and_comes_back()
    {
        // A save with the grape shop unlocked, so that its stall and awning stand in the scene.
        Start("{\"gamelevelType\":1,\"coins\":0,\"diamonds\":0,\"unlockedUnitTypesList\":[\"lockedGrapeShop1\"],\"unitsList\":[]}");
        var awning = _map.grapeShop.root.transform.Find("Stall")!.Find("Awning")!.gameObject.GetComponent<MeshRenderer>()!;
        var before = awning.material.color;
        Assert.Equal(1f, before.a);

        // Behind the stall, seen from the south: the awning and the back wall stand in the way.
        Place(LevelLayout.GrapeShop + new Vector3(0f, 0f, 2.0f));
        Step(30);
        Assert.True(awning.material.color.a < 0.5f, $"awning alpha {awning.material.color.a}");
        Assert.True(_map.camera.GetComponent<SightFade>()!.fadedCount > 0);

        // Off to the side and south of the stall, where nothing comes between camera and player.
        Place(LevelLayout.GrapeShop + new Vector3(-6f, 0f, -4f));
        Step(30);
        Assert.Equal(before, awning.material.color);
    }

    [Fact]
    public void A_colour_given_to_clear_scenery_is_the_one_it_fades_from_and_comes_back_to()
    {
        Start("{\"gamelevelType\":1,\"coins\":0,\"diamonds\":0,\"unlockedUnitTypesList\":[\"lockedGrapeShop1\"],\"unitsList\":[]}");
        var awning = _map.grapeShop.root.transform.Find("Stall")!.Find("Awning")!.gameObject.GetComponent<MeshRenderer>()!;
        Place(LevelLayout.GrapeShop + new Vector3(-6f, 0f, -4f));
        Step(10);
        // Recoloured while nothing stands behind it, then hidden behind, then clear again.
        var given = new Color(0.9f, 0.1f, 0.2f);
        awning.material.color = given;
        // Frames pass with the awning still clear, so the new colour is in place before any fading
        // begins.
        Step(10);
        Place(LevelLayout.GrapeShop + new Vector3(0f, 0f, 2.0f));
        Step(30);
        var faded = awning.material.color;
        Assert.True(faded.a < 0.5f, $"awning alpha {faded.a}");
        // Fading may touch only the alpha: red, green and blue stay as given.
        Assert.Equal((given.r, given.g, given.b), (faded.r, faded.g, faded.b));

        Place(LevelLayout.GrapeShop + new Vector3(-6f, 0f, -4f));
        Step(30);
        Assert.Equal(given, awning.material.color);
    }

    [Fact]
    public void Scenery_outside_the_box_around_the_sight_lines_never_blocks_one()
    {
        // Random boxes and segments, with ends on a box's faces and lines along an axis as well:
        // wherever the slab test finds the segment passing through, the quick look lets it through.
        var random = new Random(12345);
        // Maps a random number from 0 to 1 onto -range to range: 0.75 with range 8 gives 4.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        Vector3 V(float range) => new(R(range), R(range), R(range));
        var blocked = 0;
        for (var k = 0; k < 20000; k++)
        {
            var min = V(4f);
            var max = min + new Vector3(MathF.Abs(R(3f)), MathF.Abs(R(3f)), MathF.Abs(R(3f)));
            var a = V(8f);
            // A quarter of the segments run parallel to the x axis, and a quarter end on the line
            // of a box edge, at its largest x and smallest z. The rest are free.
            var b = (k % 4) switch
            {
                0 => a with { X = a.X + R(8f) },
                1 => new Vector3(max.X, R(8f), min.Z),
                _ => V(8f),
            };
            // Only segments that truly pass through the box matter. The quick look may let others
            // through too, as it merely saves the exact test some work.
            if (!SightFade.Blocks(Bounds.FromMinMax(min, max), a, b)) continue;
            blocked++;
            Assert.True(SightFade.MayBlock(min, max, Vector3.Min(a, b), Vector3.Max(a, b)),
                $"box {min}..{max}, segment {a} to {b}");
        }
        // Guards against an empty success: if hardly any segment hit its box, the assertion in the
        // loop would have proved little.
        Assert.True(blocked > 500, $"only {blocked} of the cases passed through a box");
    }

    /// <summary>
    /// Sets the player down at a spot with the character controller switched off during the jump,
    /// then runs two frames from there.
    /// </summary>
    private void Place(Vector3 at)
    {
        var cc = _map.player.GetComponent<CharacterController>()!;
        cc.enabled = false;
        _map.player.transform.position = at;
        cc.enabled = true;
        Step(2);
    }
}
