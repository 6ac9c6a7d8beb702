using System.Numerics;

namespace Farm.Engine.Replay;

/// <summary>
/// Everything the scene can read of the input in one frame, taken once before the frame is
/// stepped: the recording writes it, the replay serves it back through <see cref="FrameInput"/>.
/// </summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public Vector2 screenSize;
    public bool pointerHeld;
    public bool pointerPressed;
    public Vector2 pointerPosition;
    public Vector2 keyAxes;
    public Vector2 gamepadStick;
    public float wheel;

    /// <summary>One bit per <see cref="Key"/> that went down this frame, bit n for the key of value n.</summary>
    public uint keysPressed;

    /// <summary>The keys a frame carries: every <see cref="Key"/>, one bit each.</summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Reads every value of <paramref name="input"/> once.</summary>
    public static InputFrame Capture(IInput input)
    {
        var frame = new InputFrame
        {
            screenSize = input.screenSize,
            pointerHeld = input.pointerHeld,
            pointerPressed = input.pointerPressed,
            pointerPosition = input.pointerPosition,
            keyAxes = input.keyAxes,
            gamepadStick = input.gamepadStick,
            wheel = input.wheel,
        };
        for (var k = 0; k < KeyCount; k++)
            if (input.WasPressed((Key)k)) frame.keysPressed |= 1u << k;
        return frame;
    }

    public readonly bool IsPressed(Key key) => (uint)key < KeyCount && (keysPressed & (1u << (int)key)) != 0;

    /// <summary>Set in <see cref="buttons"/> when the key axes are not each -1, 0 or 1 and follow as two numbers.</summary>
    internal const byte WholeKeyAxes = 1 << 6;

    /// <summary>
    /// The pointer buttons and the steering keys in one byte: held, pressed, then x and y of the
    /// key axes as two bits each (0 none, 1 plus, 2 minus), or <see cref="WholeKeyAxes"/> when
    /// they take other values.
    /// </summary>
    internal readonly byte buttons
    {
        get
        {
            var b = (pointerHeld ? 1 : 0) | (pointerPressed ? 2 : 0);
            if (IsPlainAxis(keyAxes.X) && IsPlainAxis(keyAxes.Y)) b |= (AxisBits(keyAxes.X) << 2) | (AxisBits(keyAxes.Y) << 4);
            else b |= WholeKeyAxes;
            return (byte)b;
        }
    }

    /// <summary>Sets the pointer buttons and, unless <see cref="WholeKeyAxes"/> is set, the key axes from <see cref="buttons"/>.</summary>
    internal void SetButtons(byte b)
    {
        pointerHeld = (b & 1) != 0;
        pointerPressed = (b & 2) != 0;
        if ((b & WholeKeyAxes) == 0) keyAxes = new Vector2(AxisValue((b >> 2) & 3), AxisValue((b >> 4) & 3));
    }

    private static bool IsPlainAxis(float v) => BitConverter.SingleToInt32Bits(v) is 0 or 0x3F800000 or unchecked((int)0xBF800000);

    private static int AxisBits(float v) => v > 0 ? 1 : v < 0 ? 2 : 0;

    private static float AxisValue(int bits) => bits switch { 1 => 1f, 2 => -1f, _ => 0f };

    // Compared bit for bit: a replay must see the very values the game saw.
    public readonly bool Equals(InputFrame o) =>
        Same(screenSize, o.screenSize) && pointerHeld == o.pointerHeld && pointerPressed == o.pointerPressed &&
        Same(pointerPosition, o.pointerPosition) && Same(keyAxes, o.keyAxes) && Same(gamepadStick, o.gamepadStick) &&
        keysPressed == o.keysPressed && BitConverter.SingleToInt32Bits(wheel) == BitConverter.SingleToInt32Bits(o.wheel);

    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);

    public static bool operator ==(InputFrame a, InputFrame b) => a.Equals(b);

    public static bool operator !=(InputFrame a, InputFrame b) => !a.Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(pointerPosition, gamepadStick, keysPressed, buttons);

    internal static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}

/// <summary>The input of one recorded frame, as the scene reads it during a replay (or while recording).</summary>
public sealed class FrameInput : IInput
{
    public InputFrame frame;

    public Vector2 screenSize => frame.screenSize;
    public bool pointerHeld => frame.pointerHeld;
    public bool pointerPressed => frame.pointerPressed;
    public Vector2 pointerPosition => frame.pointerPosition;
    public Vector2 keyAxes => frame.keyAxes;
    public Vector2 gamepadStick => frame.gamepadStick;
    public float wheel => frame.wheel;
    public bool WasPressed(Key key) => frame.IsPressed(key);
}
