using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// The staff's animation driver. The overlay layers change only when their weight differs from
/// the target; run and idle play their state every time they are asked (once per leg and once
/// per arrival of a walk).
/// </summary>
public sealed class StaffAnimator : HumanAnimatorBase
{
    public ParticleEmitter? waterParticle;
    public Animator? staffAnimator;

    public override void PlaySowAnimation() => SetLayer(AnimationNames.SowLayer, 1f);
    public override void StopSowAnimation() => SetLayer(AnimationNames.SowLayer, 0f);
    public override void PlayWaterAnimation() => SetLayer(AnimationNames.WaterLayer, 1f);

    public override void StopWaterAnimation()
    {
        if (SetLayer(AnimationNames.WaterLayer, 0f)) waterParticle?.Stop();
    }

    public override void PlayHarvestAnimation() => SetLayer(AnimationNames.HarvestLayer, 1f);
    public override void StopHarvestAnimation() => SetLayer(AnimationNames.HarvestLayer, 0f);
    public override void PlayRunAnimation() => staffAnimator?.Play(AnimationNames.Run);
    public override void PlayIdleAnimation() => staffAnimator?.Play(AnimationNames.Idle);

    /// <summary>Sets the layer's weight unless it already is exactly that; true when it changed.</summary>
    private bool SetLayer(int layer, float weight)
    {
        if (staffAnimator == null || staffAnimator.GetLayerWeight(layer) == weight) return false;
        staffAnimator.SetLayerWeight(layer, weight);
        return true;
    }
}
