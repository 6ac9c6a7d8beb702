using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Core;

namespace Farm.Game.Player;

/// <summary>
/// The player's animation driver: run and idle on the base layer, the sowing, watering and
/// harvesting overlays, and the effects shown while coins or diamonds are paid on a pad. Every
/// operation changes the animator or emitter only when it is not already in the asked-for state,
/// so calling it every frame restarts nothing.
/// </summary>
public sealed class PlayerAnimator : HumanAnimatorBase
{
    public Animator? playerAnimator;
    public ParticleEmitter? spendMoneyParticle;
    public ParticleEmitter? spendDiamondParticle;

    /// <summary>Runs for any joystick deflection (unscaled, length 0..1), else idles; "moveSpeed" keeps its last value while idle.</summary>
    public void ManageAnimations(Vector3 move)
    {
        if (!MathX.ApproximatelyZero(move))
        {
            playerAnimator?.SetFloat(AnimationNames.MoveSpeed, move.Length());
            PlayRunAnimation();
        }
        else
        {
            PlayIdleAnimation();
        }
    }

    protected override Animator? figureAnimator => playerAnimator;

    public override void PlayRunAnimation() => PlayBaseState(AnimationNames.Run);
    public override void PlayIdleAnimation() => PlayBaseState(AnimationNames.Idle);

    /// <summary>The player's watering: the spray is heard while the watering layer is up.</summary>
    public override void PlayWaterAnimation()
    {
        base.PlayWaterAnimation();
        scene.services.audio.StartLoop(GameSounds.Spray);
    }

    public override void StopWaterAnimation()
    {
        base.StopWaterAnimation();
        scene.services.audio.StopLoop(GameSounds.Spray);
    }

    public void StartSpendingMoneyAnimation() => StartEffect(spendMoneyParticle);
    public void StopSpendingMoneyAnimation() => StopEffect(spendMoneyParticle);
    public void StartSpendingDiamondAnimation() => StartEffect(spendDiamondParticle);
    public void StopSpendingDiamondAnimation() => StopEffect(spendDiamondParticle);

    private void PlayBaseState(string state)
    {
        if (playerAnimator == null) return;
        if (playerAnimator.GetCurrentStateName(0) != state) playerAnimator.Play(state, 0);
    }

    private static void StartEffect(ParticleEmitter? effect)
    {
        if (effect != null && effect.isStopped) effect.Play();
    }

    private static void StopEffect(ParticleEmitter? effect)
    {
        if (effect != null && effect.isPlaying) effect.Stop();
    }
}
