using Farm.Engine;

namespace Farm.Game;

/// <summary>Turns the follow camera to another object for a moment, holding the player still.</summary>
public sealed class CamManager : Component
{
    public static CamManager? instance;
    public Transform? playerTargetTransform;
    public FollowCamera? virtualCam;
    public PlayerController? playerController;

    public void SetCamLookAtToThis(Transform lookAtTransform) => throw new NotImplementedException();
}
