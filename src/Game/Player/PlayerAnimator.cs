using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>The player's animation driver and its spending effects.</summary>
public sealed class PlayerAnimator : HumanAnimatorBase
{
    public Animator? playerAnimator;
    public ParticleEmitter? waterParticle;
    public ParticleEmitter? spendMoneyParticle;
    public ParticleEmitter? spendDiamondParticle;

    public void ManageAnimations(Vector3 move) => throw new NotImplementedException();
    public override void PlaySowAnimation() => throw new NotImplementedException();
    public override void StopSowAnimation() => throw new NotImplementedException();
    public override void PlayWaterAnimation() => throw new NotImplementedException();
    public override void StopWaterAnimation() => throw new NotImplementedException();
    public override void PlayHarvestAnimation() => throw new NotImplementedException();
    public override void StopHarvestAnimation() => throw new NotImplementedException();
    public override void PlayRunAnimation() => throw new NotImplementedException();
    public override void PlayIdleAnimation() => throw new NotImplementedException();
    public void StartSpendingMoneyAnimation() => throw new NotImplementedException();
    public void StopSpendingMoneyAnimation() => throw new NotImplementedException();
    public void StartSpendingDiamondAnimation() => throw new NotImplementedException();
    public void StopSpendingDiamondAnimation() => throw new NotImplementedException();
}
