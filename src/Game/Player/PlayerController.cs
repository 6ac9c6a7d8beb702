using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>Moves the player character with the joystick in world axes, under its own gravity.</summary>
public sealed class PlayerController : Component
{
    public FloatingJoystick? floatingJoystick;
    public CharacterController? characterController;
    public PlayerAnimator? playerAnimator;
    public WorldText? maxText;
    public Vector3 move;
    public float playerSpeed = 4.5f;
    public float gravity = -9.81f;
    public float gravityMultipler = 3f;
    public float gravityVelocity;
    public bool canPlayerMove;

    public void StopPlayerMovement() => throw new NotImplementedException();
    public void ResumePlayerMovement() => throw new NotImplementedException();
}
