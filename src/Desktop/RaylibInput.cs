using System.Numerics;
using Farm.Engine;
using Raylib_cs;

namespace Farm.Desktop;

/// <summary>
/// The player's input read from raylib once per frame: the left mouse button and the mouse as
/// the pointer, WASD and the arrow keys as steering keys, gamepad 0's left stick (its y turned to
/// point up), and single key presses.
/// </summary>
public sealed class RaylibInput : IInput
{
    private bool _escape, _f11, _space, _enter, _one, _two, _three;

    public Vector2 screenSize { get; private set; } = new(1280, 720);
    public bool pointerHeld { get; private set; }
    public bool pointerPressed { get; private set; }
    public Vector2 pointerPosition { get; private set; }
    public Vector2 keyAxes { get; private set; }
    public Vector2 gamepadStick { get; private set; }

    /// <summary>Takes this frame's snapshot; call once per frame before stepping the scene.</summary>
    public void Poll()
    {
        screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        pointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        pointerPosition = Raylib.GetMousePosition();

        var x = (Down(KeyboardKey.D, KeyboardKey.Right) ? 1f : 0f) - (Down(KeyboardKey.A, KeyboardKey.Left) ? 1f : 0f);
        var y = (Down(KeyboardKey.W, KeyboardKey.Up) ? 1f : 0f) - (Down(KeyboardKey.S, KeyboardKey.Down) ? 1f : 0f);
        keyAxes = new Vector2(x, y);

        gamepadStick = Raylib.IsGamepadAvailable(0)
            ? StickFromRaylib(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

        _escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        _f11 = Raylib.IsKeyPressed(KeyboardKey.F11);
        _space = Raylib.IsKeyPressed(KeyboardKey.Space);
        _enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        _one = Raylib.IsKeyPressed(KeyboardKey.One);
        _two = Raylib.IsKeyPressed(KeyboardKey.Two);
        _three = Raylib.IsKeyPressed(KeyboardKey.Three);
    }

    /// <summary>raylib's stick reads y down; the game's stick reads y up.</summary>
    public static Vector2 StickFromRaylib(float x, float y) => new(x, -y);

    public bool WasPressed(Key key) => key switch
    {
        Key.Escape => _escape,
        Key.F11 => _f11,
        Key.Space => _space,
        Key.Enter => _enter,
        Key.Num1 => _one,
        Key.Num2 => _two,
        Key.Num3 => _three,
        _ => false,
    };

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);
}
