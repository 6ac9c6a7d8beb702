using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Player;

/// <summary>
/// The animation driver of a human figure, player or staff alike. The sowing, watering and
/// harvesting overlays change a layer's weight only when it differs from the one asked for, so
/// calling them every frame restarts nothing; lowering the watering layer stops the spray too.
/// </summary>
public abstract class HumanAnimatorBase : Component
{
    public ParticleEmitter? waterParticle;

    /// <summary>The figure's animator, if it has one.</summary>
    protected virtual Animator? figureAnimator => null;

    public virtual void PlaySowAnimation() => SetLayer(AnimationNames.SowLayer, 1f);
    public virtual void StopSowAnimation() => SetLayer(AnimationNames.SowLayer, 0f);
    public virtual void PlayWaterAnimation() => SetLayer(AnimationNames.WaterLayer, 1f);

    /// <summary>Lowers the watering layer; when it was up, the spray stops at once too.</summary>
    public virtual void StopWaterAnimation()
    {
        if (SetLayer(AnimationNames.WaterLayer, 0f)) waterParticle?.Stop();
    }

    public virtual void PlayHarvestAnimation() => SetLayer(AnimationNames.HarvestLayer, 1f);
    public virtual void StopHarvestAnimation() => SetLayer(AnimationNames.HarvestLayer, 0f);
    public abstract void PlayRunAnimation();
    public abstract void PlayIdleAnimation();

    /// <summary>Sets the layer's weight unless it already is exactly that; true when it changed.</summary>
    private bool SetLayer(int layer, float weight)
    {
        var animator = figureAnimator;
        if (animator == null || animator.GetLayerWeight(layer) == weight) return false;
        var raised = animator.GetLayerWeight(layer) <= 0f && weight > 0f;
        animator.SetLayerWeight(layer, weight);
        // A work clip shown again starts from its beginning, so the first throw or pour comes at once.
        if (raised && animator.GetCurrentStateName(layer) is { Length: > 0 } clip) animator.Play(clip, layer);
        return true;
    }
}
