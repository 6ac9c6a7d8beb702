using System.Numerics;

namespace Farm.Engine;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    Escape,
    F11,
    Space,
    Enter,
    Num1,
    Num2,
    Num3,
    /// <summary>Zoom the camera in: + (either plus key).</summary>
    ZoomIn,
    /// <summary>Zoom the camera out: - (either minus key).</summary>
    ZoomOut,
    /// <summary>Sound off and on again: M.</summary>
    Mute,
}

/// <summary>
/// The player's input for one frame: a pointer (mouse or touch), the steering keys and a gamepad
/// stick. Screen positions are in pixels from the top-left corner.
/// </summary>
public interface IInput
{
    Vector2 screenSize { get; }

    /// <summary>The primary pointer button is held.</summary>
    bool pointerHeld { get; }

    /// <summary>
    /// The primary pointer button went down this frame. A press already let go again before the
    /// frame (a quick click, a touchpad tap) counts: it reads as pressed and not held, with
    /// <see cref="pointerPosition"/> where it was pressed.
    /// </summary>
    bool pointerPressed { get; }

    Vector2 pointerPosition { get; }

    /// <summary>The steering keys (WASD and arrows): x right, y up, each -1, 0 or 1.</summary>
    Vector2 keyAxes { get; }

    /// <summary>The gamepad's left stick, raw: x right, y up, each -1..1; zero without a pad.</summary>
    Vector2 gamepadStick { get; }

    /// <summary>Mouse wheel notches turned this frame: positive away from the player (zoom in), negative towards.</summary>
    float wheel { get; }

    /// <summary>The key went down this frame (a tap released before the frame counts too).</summary>
    bool WasPressed(Key key);
}

/// <summary>No input at all (a scene without a window or a driver).</summary>
public sealed class NoInput : IInput
{
    public Vector2 screenSize => new(1280, 720);
    public bool pointerHeld => false;
    public bool pointerPressed => false;
    public Vector2 pointerPosition => default;
    public Vector2 keyAxes => default;
    public Vector2 gamepadStick => default;
    public float wheel => 0f;
    public bool WasPressed(Key key) => false;
}

/// <summary>
/// Input set by code: tests and the autoplay bot drive the game through it exactly as a person
/// would through the window. Call <see cref="EndFrame"/> after each step to clear the one-frame presses.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly HashSet<Key> _pressed = new();

    public Vector2 screenSize { get; set; } = new(1280, 720);
    public bool pointerHeld { get; set; }
    public bool pointerPressed { get; set; }
    public Vector2 pointerPosition { get; set; }
    public Vector2 keyAxes { get; set; }
    public Vector2 gamepadStick { get; set; }

    /// <summary>Wheel notches of this frame; <see cref="EndFrame"/> clears them.</summary>
    public float wheel { get; set; }

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public void Press(Key key) => _pressed.Add(key);

    /// <summary>Presses and holds the pointer at a screen position (a tap when released next frame).</summary>
    public void PointerDown(Vector2 position)
    {
        pointerPressed = !pointerHeld;
        pointerHeld = true;
        pointerPosition = position;
    }

    /// <summary>A click pressed and let go before the frame: pressed this frame, not held.</summary>
    public void PointerTap(Vector2 position)
    {
        pointerPressed = true;
        pointerHeld = false;
        pointerPosition = position;
    }

    public void PointerUp()
    {
        pointerHeld = false;
        pointerPressed = false;
    }

    public void EndFrame()
    {
        _pressed.Clear();
        pointerPressed = false;
        wheel = 0f;
    }
}
