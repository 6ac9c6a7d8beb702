using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Ui;

/// <summary>
/// Turns the follow camera to another object for two seconds while the player is held still,
/// then gives the camera back to the player. Each call runs its own look-at; calls are neither
/// queued nor merged.
/// </summary>
public sealed class CamManager : Component
{
    /// <summary>The camera's usual target, the player character.</summary>
    public Transform? playerTargetTransform;
    public FollowCamera? virtualCam;
    public PlayerController? playerController;

    /// <summary>Seconds of scaled game time the camera stays on the other object.</summary>
    public const float LookAtSeconds = 2f;

    /// <summary>The scene's camera manager, or null when it has none.</summary>
    public static CamManager? Of(Scene scene) => scene.Get<CamManager>();

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(this)) return;
        virtualCam = GetComponent<FollowCamera>();
    }

    protected override void Start()
    {
        playerTargetTransform = virtualCam?.lookAt;
        playerController = playerTargetTransform?.gameObject.GetComponent<PlayerController>();
    }

    protected override void OnDestroy() => SceneSingleton.Release(this);

    /// <summary>Starts the look-at for <paramref name="lookAtTransform"/> and returns at once.</summary>
    public void SetCamLookAtToThis(Transform lookAtTransform) => StartRoutine(LookAtThisObject(lookAtTransform));

    private IEnumerator<Wait> LookAtThisObject(Transform lookAtTransform)
    {
        playerController?.StopPlayerMovement();
        scene.services.audio.Play(GameSounds.StaffHired);
        if (virtualCam != null)
        {
            virtualCam.lookAt = lookAtTransform;
            virtualCam.follow = lookAtTransform;
        }
        yield return Wait.Seconds(LookAtSeconds);
        if (virtualCam != null)
        {
            virtualCam.lookAt = playerTargetTransform;
            virtualCam.follow = playerTargetTransform;
        }
        playerController?.ResumePlayerMovement();
    }
}
