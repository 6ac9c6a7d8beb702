using System.Numerics;
using Farm.Desktop.Input;
using Farm.Engine;
using Raylib_cs;

namespace Farm.Desktop;

/// <summary>
/// The player's input read from raylib once per frame: the left mouse button and the mouse as
/// the pointer, WASD and the arrow keys as steering keys, gamepad 0's left stick (its y turned to
/// point up), the mouse wheel, and single key presses. Every press counts however short: button
/// presses are latched as the window's events arrive (<see cref="PointerPressHook"/>) and key
/// presses are read from raylib's queue of the frame's presses as well as from the key's state.
/// </summary>
public sealed class RaylibInput : IInput
{
    private readonly PressLatch _latch = new();
    private readonly bool[] _pressed = new bool[(int)Key.Mute + 1];
    private bool _latched;

    public Vector2 screenSize { get; private set; } = new(1280, 720);
    public bool pointerHeld { get; private set; }
    public bool pointerPressed { get; private set; }
    public Vector2 pointerPosition { get; private set; }
    public Vector2 keyAxes { get; private set; }
    public Vector2 gamepadStick { get; private set; }
    public float wheel { get; private set; }

    /// <summary>Presses are latched between frames (the hook is in place).</summary>
    public bool latchesPresses => _latched;

    /// <summary>Starts latching the open window's button presses; logs why when it cannot.</summary>
    public void Attach(Action<string> log)
    {
        _latched = PointerPressHook.Install(_latch, out var problem);
        if (!_latched) log($"quick clicks are read from the frame's state only ({problem})");
    }

    /// <summary>Stops latching (the window is closing).</summary>
    public void Detach()
    {
        if (_latched) PointerPressHook.Detach();
        _latched = false;
    }

    /// <summary>Takes this frame's snapshot; call once per frame before stepping the scene.</summary>
    public void Poll()
    {
        screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = Raylib.GetMousePosition();
        var press = _latched ? _latch.Frame(held, position) : new FramePress(Raylib.IsMouseButtonPressed(MouseButton.Left), held, position);
        pointerPressed = press.pressed;
        pointerHeld = press.held;
        pointerPosition = press.position;
        wheel = Raylib.GetMouseWheelMove();

        var x = (Down(KeyboardKey.D, KeyboardKey.Right) ? 1f : 0f) - (Down(KeyboardKey.A, KeyboardKey.Left) ? 1f : 0f);
        var y = (Down(KeyboardKey.W, KeyboardKey.Up) ? 1f : 0f) - (Down(KeyboardKey.S, KeyboardKey.Down) ? 1f : 0f);
        keyAxes = new Vector2(x, y);

        gamepadStick = Raylib.IsGamepadAvailable(0)
            ? StickFromRaylib(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

        Array.Clear(_pressed);
        // The queue holds every key that went down during the frame's events, even one already let go.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyOf((KeyboardKey)k) is { } key) _pressed[(int)key] = true;
        foreach (var k in Watched)
            if (Raylib.IsKeyPressed(k) && KeyOf(k) is { } key) _pressed[(int)key] = true;
    }

    /// <summary>raylib's stick reads y down; the game's stick reads y up.</summary>
    public static Vector2 StickFromRaylib(float x, float y) => new(x, -y);

    public bool WasPressed(Key key) => (uint)key < (uint)_pressed.Length && _pressed[(int)key];

    /// <summary>The game's key for a keyboard key, or null for a key the game does not listen to.</summary>
    public static Key? KeyOf(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.One => Key.Num1,
        KeyboardKey.Two => Key.Num2,
        KeyboardKey.Three => Key.Num3,
        // "+" shares its key with "=" on most layouts.
        KeyboardKey.Equal or KeyboardKey.KpAdd => Key.ZoomIn,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.ZoomOut,
        KeyboardKey.M => Key.Mute,
        _ => null,
    };

    private static readonly KeyboardKey[] Watched =
    {
        KeyboardKey.Escape, KeyboardKey.F11, KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.KpEnter,
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three,
        KeyboardKey.Equal, KeyboardKey.KpAdd, KeyboardKey.Minus, KeyboardKey.KpSubtract, KeyboardKey.M,
    };

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);
}
