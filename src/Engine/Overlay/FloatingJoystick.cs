using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// A joystick that appears where the pointer goes down (off the HUD) and follows its drag.
/// A press on the HUD never walks, however long it is held. The steering keys and a gamepad's left
/// stick steer while the joystick is not held, or is held still inside its dead zone. Axes run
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

    /// <summary>The pointer went down on the HUD and is still held: that press never walks.</summary>
    public bool heldOnHud { get; private set; }

    internal void Read(IInput input, bool pressOnHud)
    {
        var k = Overlay.ScaleFor(input.screenSize);
        if (input.pointerPressed)
        {
            // A new press decides afresh: on the HUD it is the HUD's for as long as it is held.
            heldOnHud = pressOnHud;
            isHeld = !pressOnHud;
            if (isHeld) center = input.pointerPosition;
        }
        if (!input.pointerHeld) isHeld = heldOnHud = false;

        var axes = Vector2.Zero;
        // A held knob still inside its dead zone leaves the steering keys (and the stick) in charge.
        if (isHeld && !(input.keyAxes != Vector2.Zero && Vector2.Distance(input.pointerPosition, center) < deadZone * radius * k))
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
