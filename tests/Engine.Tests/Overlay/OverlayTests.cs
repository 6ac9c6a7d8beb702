/*
 * Exercises the HUD and camera by stepping a real scene against scripted input. Most joystick and
 * button tests build a scene through Setup, set the pointer, keys or gamepad on the shared input
 * object, and let Frame run a step before reading the stick or a click counter. Input stays as
 * last set until a test changes it, so each test's frames depend on the ones before. The layout
 * test queries rectangles without a scene, and the camera tests step scenes that have no scripted
 * input.
 */
using System.Numerics;

namespace Farm.Engine.Tests.Overlay;

public sealed class OverlayTests
{
    /// <summary>
    /// Forty steps make one second of scene time.
    /// </summary>
    private const float Dt = 0.025f;

    /// <summary>
    /// The scene is stepped once before it is returned, so the joystick has already been through a
    /// frame with no press when a test sends its first input.
    /// </summary>
    private static (Scene scene, ScriptedInput input, FloatingJoystick stick) Setup()
    {
        var scene = new Scene();
        var input = new ScriptedInput();
        scene.input = input;
        var hud = new GameObject("Hud");
        var stick = hud.AddComponent<FloatingJoystick>();
        scene.Add(hud);
        scene.Step(Dt);
        return (scene, input, stick);
    }

    /// <summary>
    /// The step must come before EndFrame: the scene has to see this frame's input before the input
    /// object closes the frame.
    /// </summary>
    private static void Frame(Scene scene, ScriptedInput input)
    {
        scene.Step(Dt);
        input.EndFrame();
    }

    /// <summary>
    /// The cases fix full deflection at 90 pixels. A 45 pixel drag reads 45 / 90 = 0.5, so the dead
    /// zone cuts off small drags without rescaling larger ones.
    /// </summary>
    [Theory]
    // drag in reference pixels (x right, y down) -> axes (x right, y up)
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(0f, -90f, 0f, 1f)]
    [InlineData(45f, 0f, 0.5f, 0f)]
    [InlineData(300f, 0f, 1f, 0f)]      // clamped to the rim
    [InlineData(5f, 0f, 0f, 0f)]        // inside the dead zone
    public void The_joystick_appears_where_pressed_and_reads_the_drag(float dx, float dy, float h, float v)
    {
        var (scene, input, stick) = Setup();
        // The first press gets a frame of its own because it sets the centre. The second
        // PointerDown, with no release between, moves the same press and is measured from that
        // centre.
        input.PointerDown(new Vector2(400, 300));
        Frame(scene, input);
        Assert.True(stick.isHeld);
        Assert.Equal(new Vector2(400, 300), stick.center);
        input.PointerDown(new Vector2(400 + dx, 300 + dy));
        Frame(scene, input);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        input.PointerUp();
        Frame(scene, input);
        Assert.False(stick.isHeld);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Keys_steer_normalised_and_a_gamepad_stick_has_a_dead_zone()
    {
        var (scene, input, stick) = Setup();
        input.keyAxes = new Vector2(1, 1);
        Frame(scene, input);
        // Both keys together give (1, 1), of length 1.414; divided by that, each axis is about
        // 0.707, so walking diagonally is no faster than walking straight.
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 4);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Vertical, 4);

        // The keys are cleared first so that the readings below can come only from the gamepad.
        input.keyAxes = Vector2.Zero;
        input.gamepadStick = new Vector2(0.1f, 0f);
        Frame(scene, input);
        Assert.Equal(0f, stick.Horizontal);
        input.gamepadStick = new Vector2(0f, 1f);
        Frame(scene, input);
        Assert.Equal(1f, stick.Vertical, 4);
    }

    [Fact]
    public void A_press_on_a_button_presses_it_and_does_not_start_the_joystick()
    {
        var (scene, input, stick) = Setup();
        var go = new GameObject("Button");
        var img = go.AddComponent<UiImage>();
        img.anchor = new Vector2(0, 1);
        // Anchor and pivot y of 1 mean the bottom edge, and offsets count downwards, so -10 lifts
        // the box: its bottom is at 720 - 10 = 710 and its top at 710 - 100 = 610.
        img.pivot = new Vector2(0, 1);
        img.offset = new Vector2(10, -10);
        img.size = new Vector2(100, 100);
        var button = go.AddComponent<UiButton>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.Add(go);
        scene.Step(Dt);

        // The button sits at the bottom-left: 10..110 x, 610..710 y on a 1280 x 720 screen.
        input.PointerDown(new Vector2(50, 650));
        Frame(scene, input);
        // The click is counted while the pointer is still down, so the button fires on the press
        // and not on the release.
        Assert.Equal(1, clicks);
        Assert.False(stick.isHeld);
        input.PointerUp();
        Frame(scene, input);

        // The same point is pressed again with the button inactive: it no longer claims the press,
        // which now starts the joystick, and the count stays at 1.
        go.SetActive(false);
        input.PointerDown(new Vector2(50, 650));
        Frame(scene, input);
        Assert.Equal(1, clicks);
        Assert.True(stick.isHeld);
    }

    [Theory]
    // What lies under the press at (50, 650): a button, a button taking no presses now, a HUD box (a counter).
    [InlineData("button")]
    [InlineData("idle button")]
    [InlineData("counter")]
    public void A_press_held_on_the_hud_never_walks_and_the_keys_keep_steering(string under)
    {
        var (scene, input, stick) = Setup();
        var go = new GameObject("Hud box");
        var img = go.AddComponent<UiImage>();
        img.anchor = new Vector2(0, 1);
        img.pivot = new Vector2(0, 1);
        img.offset = new Vector2(10, -10);
        img.size = new Vector2(100, 100);
        // An image with no button on it also claims the press when keepsLabelsOff is set.
        if (under == "counter") img.keepsLabelsOff = true;
        else go.AddComponent<UiButton>().interactable = under == "button";
        scene.Add(go);
        scene.Step(Dt);

        // Held for a second, the pointer wandering a little, while the keys walk right and then up-left.
        input.keyAxes = new Vector2(1, 0);
        for (var f = 0; f < 40; f++)
        {
            if (f == 20) input.keyAxes = new Vector2(-1, 1);
            // The wander covers x 50 to 52 and y 649 to 650, well inside the box, so the press
            // never leaves it during the loop.
            input.PointerDown(new Vector2(50 + f % 3, 650 - f % 2));
            Frame(scene, input);
            Assert.False(stick.isHeld);
            Assert.True(stick.heldOnHud);
            var expected = f < 20 ? new Vector2(1, 0) : Vector2.Normalize(new Vector2(-1, 1));
            Assert.Equal(expected.X, stick.Horizontal, 4);
            Assert.Equal(expected.Y, stick.Vertical, 4);
        }
        // Dragged off the box while still held: still the HUD's press, still the keys' walk.
        input.PointerDown(new Vector2(400, 300));
        // Where a press began decides who owns it until release. Without that rule, sliding off
        // the box would start a joystick under the player's finger and take the walk from the
        // keys.
        Frame(scene, input);
        Assert.False(stick.isHeld);
        Assert.Equal(-MathF.Sqrt(0.5f), stick.Horizontal, 4);

        // Let go, a press off the HUD drags as before.
        input.PointerUp();
        input.keyAxes = Vector2.Zero;
        Frame(scene, input);
        Assert.False(stick.heldOnHud);
        input.PointerDown(new Vector2(400, 300));
        Frame(scene, input);
        input.PointerDown(new Vector2(490, 300));
        Frame(scene, input);
        Assert.True(stick.isHeld);
        Assert.Equal(1f, stick.Horizontal, 3);
    }

    [Fact]
    public void A_joystick_held_still_leaves_the_keys_in_charge_and_a_drag_takes_over_again()
    {
        var (scene, input, stick) = Setup();
        input.PointerDown(new Vector2(400, 300));
        Frame(scene, input);
        input.keyAxes = new Vector2(0, -1);
        // A drag of (2, 1) is about 2.2 pixels long, inside the dead zone, so the stick is held
        // but gives no direction and the keys' (0, -1) comes through.
        input.PointerDown(new Vector2(402, 301));
        Frame(scene, input);
        Assert.True(stick.isHeld);
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(-1f, stick.Vertical, 4);
        // Dragged out of the dead zone, the drag steers.
        input.PointerDown(new Vector2(490, 300));
        Frame(scene, input);
        Assert.Equal(1f, stick.Horizontal, 3);
        // The down key is still set here, so a vertical reading of 0 shows that the drag replaces
        // the keys and is not added to them.
        Assert.Equal(0f, stick.Vertical, 3);
    }

    [Fact]
    public void A_click_let_go_before_its_frame_still_presses_the_button_and_leaves_no_joystick()
    {
        var (scene, input, stick) = Setup();
        var go = new GameObject("Button");
        var img = go.AddComponent<UiImage>();
        img.size = new Vector2(100, 100);
        var button = go.AddComponent<UiButton>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.Add(go);
        scene.Step(Dt);

        for (var i = 0; i < 3; i++)
        {
            // PointerTap puts press and release into one frame, so code that looked only at
            // whether the pointer is down now would miss it. Three taps must give exactly three
            // clicks, none lost or counted twice.
            input.PointerTap(new Vector2(640, 360));
            Frame(scene, input);
        }
        Assert.Equal(3, clicks);

        // Off the button the tap would have started the joystick: it must not stay held.
        input.PointerTap(new Vector2(100, 100));
        Frame(scene, input);
        Assert.Equal(3, clicks);
        Assert.False(stick.isHeld);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void Elements_scale_with_the_window_and_nest_in_their_parent()
    {
        var parent = new GameObject("Panel");
        var p = parent.AddComponent<UiImage>();
        p.anchor = new Vector2(1, 0);
        p.pivot = new Vector2(1, 0);
        p.size = new Vector2(200, 100);
        var child = new GameObject("Label", parent);
        var c = child.AddComponent<UiText>();
        c.anchor = new Vector2(0.5f, 0.5f);
        c.size = new Vector2(100, 50);

        // The panel hangs from the top-right corner and spans x 1080 to 1280, y 0 to 100. Its
        // middle is (1180, 50), and half the label's size off that gives (1130, 25).
        var small = c.ScreenRectFor(new Vector2(1280, 720), null)!.Value;
        Assert.Equal(new ScreenRect(1130, 25, 100, 50), small);
        // Twice the window doubles sizes as well as positions: the panel starts at 2560 - 400 =
        // 2160, its middle is (2360, 100), and the label lands at (2260, 50).
        var big = c.ScreenRectFor(new Vector2(2560, 1440), null)!.Value;
        Assert.Equal(new ScreenRect(2260, 50, 200, 100), big);
    }

    [Fact]
    public void The_follow_camera_projects_right_as_right_and_north_as_up_and_culls_behind()
    {
        var scene = new Scene();
        var target = scene.Add(new GameObject("t"));
        var cam = scene.Add(new GameObject("cam")).AddComponent<FollowCamera>();
        cam.follow = target.transform;
        cam.lookAt = target.transform;
        scene.Step(Dt);
        var screen = new Vector2(1280, 720);
        var centre = cam.WorldToScreen(Vector3.Zero, screen)!.Value;
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        Assert.True(cam.WorldToScreen(new Vector3(1, 0, 0), screen)!.Value.X > 640f);
        // Screen y grows downwards, so a point further north must have a smaller y than the
        // centre's 360.
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, 1), screen)!.Value.Y < 360f);
        // A point behind the camera has no screen position, so callers must handle null before
        // using the result.
        Assert.Null(cam.WorldToScreen(new Vector3(0, 12, -20), screen));
    }

    [Fact]
    public void The_follow_camera_eases_towards_a_new_target()
    {
        var scene = new Scene();
        var a = scene.Add(new GameObject("a"));
        var b = scene.Add(new GameObject("b"));
        b.transform.position = new Vector3(10, 0, 0);
        var cam = scene.Add(new GameObject("cam")).AddComponent<FollowCamera>();
        cam.follow = a.transform;
        cam.lookAt = a.transform;
        // This step settles the camera on the first target, giving the move to x = 10 a known
        // start.
        scene.Step(Dt);
        cam.follow = b.transform;
        cam.lookAt = b.transform;
        scene.Step(Dt);
        // One step after the switch the camera must have left 0 without reaching 10, which rules
        // out both a stuck camera and a jump.
        Assert.InRange(cam.position.X, 0.1f, 9.9f);
        // Two hundred steps are five seconds, enough for the easing to close the gap to within
        // rounding at two decimals.
        for (var i = 0; i < 200; i++) scene.Step(Dt);
        Assert.Equal(10f, cam.position.X, 2);
    }
}
