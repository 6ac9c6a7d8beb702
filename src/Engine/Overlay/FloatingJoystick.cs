using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// A joystick that appears where the pointer goes down (outside any button) and follows its drag.
/// The steering keys and a gamepad's left stick steer too while the pointer is not held. Axes run
/// -1..1 with x right and y up.
/// </summary>
public sealed class FloatingJoystick : Component
{
    /// <summary>Drag distance for a full deflection, in reference pixels.</summary>
    public float radius { get; set; } = 90f;

    /// <summary>Deflections below this share of the radius read as zero.</summary>
    public float deadZone { get; set; } = 0.1f;

    /// <summary>Gamepad stick values below this length read as zero (sticks have no dead zone of their own).</summary>
    public float gamepadDeadZone { get; set; } = 0.2f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The pointer is holding the joystick: the renderer draws it at <see cref="center"/>.</summary>
    public bool isHeld { get; private set; }

    /// <summary>Where the pointer went down, in screen pixels.</summary>
    public Vector2 center { get; private set; }

    /// <summary>Where the knob is drawn, in screen pixels.</summary>
    public Vector2 knob { get; private set; }

    protected internal override void OnEnable() => scene.overlay.Register(this);

    protected internal override void OnDisable()
    {
        scene.overlay.Unregister(this);
        isHeld = false;
        Horizontal = Vertical = 0f;
    }

    internal void Read(IInput input, bool pressTakenByButton)
    {
        var k = Overlay.ScaleFor(input.screenSize);
        if (input.pointerPressed && !pressTakenByButton)
        {
            isHeld = true;
            center = input.pointerPosition;
        }
        if (!input.pointerHeld) isHeld = false;

        var axes = Vector2.Zero;
        if (isHeld)
        {
            var d = input.pointerPosition - center;
            var r = radius * k;
            var len = d.Length();
            if (len > r)
            {
                d = d / len * r;
                len = r;
            }
            knob = center + d;
            var amount = r > 0 ? len / r : 0f;
            if (amount >= deadZone && len > 0f) axes = new Vector2(d.X, -d.Y) / r;
        }
        else
        {
            knob = center;
            var keys = input.keyAxes;
            if (keys != Vector2.Zero)
            {
                axes = keys;
                if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);
            }
            else
            {
                var stick = input.gamepadStick;
                var len = stick.Length();
                if (len > 0f && len >= gamepadDeadZone)
                {
                    // Rescale so the dead zone's edge reads zero and the rim reads one.
                    var scaled = MathF.Min(1f, (len - gamepadDeadZone) / (1f - gamepadDeadZone));
                    axes = stick / len * scaled;
                }
            }
        }
        Horizontal = Math.Clamp(axes.X, -1f, 1f);
        Vertical = Math.Clamp(axes.Y, -1f, 1f);
    }
}
