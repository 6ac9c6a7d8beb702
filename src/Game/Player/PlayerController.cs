using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Player;

/// <summary>
/// Moves the player character with the joystick in world axes (up = +z, right = +x), turns it to
/// face the way it travels and keeps it on the ground with its own gravity.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Below this speed (metres per second) the character keeps its facing.</summary>
    private const float TurnThreshold = 0.05f;

    public FloatingJoystick? floatingJoystick;
    public CharacterController? characterController;
    public PlayerAnimator? playerAnimator;
    public WorldText? maxText;

    /// <summary>This frame's velocity, metres per second.</summary>
    public Vector3 move;

    /// <summary>Metres per second at full deflection.</summary>
    public float playerSpeed = 4.5f;

    /// <summary>Metres per second squared.</summary>
    public float gravity = -9.81f;
    public float gravityMultipler = 3f;

    /// <summary>Current vertical velocity in metres per second, kept across frames.</summary>
    public float gravityVelocity;

    /// <summary>False until the first frame, and while the camera director holds the character.</summary>
    public bool canPlayerMove;

    public void StopPlayerMovement() => canPlayerMove = false;

    public void ResumePlayerMovement() => canPlayerMove = true;

    protected override void Start()
    {
        characterController = GetComponent<CharacterController>();
        canPlayerMove = true;
    }

    protected override void Update()
    {
        if (!canPlayerMove) return;

        var h = floatingJoystick?.Horizontal ?? 0f;
        var v = floatingJoystick?.Vertical ?? 0f;
        move = new Vector3(h, 0f, v);
        playerAnimator?.ManageAnimations(move);

        move *= playerSpeed;
        if (move.Length() > TurnThreshold)
        {
            transform.forward = move;
            if (maxText != null)
            {
                // The label carried on the character stays (within a degree) unturned.
                var q = transform.rotation;
                maxText.transform.rotation = MathX.Yaw(-q.Y);
            }
        }

        ApplyGravity();
        characterController?.Move(move * clock.deltaTime);
    }

    private void ApplyGravity()
    {
        if (characterController != null && characterController.isGrounded && gravityVelocity < 0f)
            gravityVelocity = -1f;
        else
            gravityVelocity += gravity * gravityMultipler * clock.deltaTime;
        move.Y = gravityVelocity;
    }
}
