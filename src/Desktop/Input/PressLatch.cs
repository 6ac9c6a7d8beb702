using System.Numerics;

namespace Farm.Desktop.Input;

/// <summary>
/// Keeps the presses of one button that arrive between two frames, so that a press released
/// before the next frame (a zero-length click, a touchpad tap) still counts. The window's event
/// handler calls <see cref="Down"/> as each press arrives; the input layer calls
/// <see cref="Frame"/> once per frame and gets one press per frame: the extra presses of a burst
/// come on the frames after, in order.
/// </summary>
public sealed class PressLatch
{
    /// <summary>Presses kept at most; a burst beyond this is dropped.</summary>
    public const int MaxPending = 4;

    private readonly Vector2[] _at = new Vector2[MaxPending];
    private int _first;
    private int _pending;

    /// <summary>Presses received and not yet handed to a frame.</summary>
    public int pending => _pending;

    /// <summary>A press arrived with the pointer at <paramref name="at"/> (screen pixels).</summary>
    public void Down(Vector2 at)
    {
        if (_pending == MaxPending) return;
        _at[(_first + _pending) % MaxPending] = at;
        _pending++;
    }

    /// <summary>
    /// This frame's reading of the button, from its state now: <paramref name="heldNow"/> and the
    /// pointer at <paramref name="positionNow"/>. A kept press reads as pressed; let go again
    /// already, it reads as not held, at the place where it was pressed.
    /// </summary>
    public FramePress Frame(bool heldNow, Vector2 positionNow)
    {
        if (_pending == 0) return new FramePress(false, heldNow, positionNow);
        var at = _at[_first];
        _first = (_first + 1) % MaxPending;
        _pending--;
        // The button held now belongs to the last press of the burst.
        var held = heldNow && _pending == 0;
        return new FramePress(true, held, held ? positionNow : at);
    }

    /// <summary>Drops every kept press.</summary>
    public void Clear()
    {
        _pending = 0;
        _first = 0;
    }
}

/// <summary>One frame's reading of a pointer button: it went down this frame, it is held, where the pointer is.</summary>
public readonly record struct FramePress(bool pressed, bool held, Vector2 position);
