using Farm.Engine;

namespace Farm.Game;

/// <summary>The animation driver of a human figure, player or staff alike.</summary>
public abstract class HumanAnimatorBase : Component
{
    public abstract void PlaySowAnimation();
    public abstract void StopSowAnimation();
    public abstract void PlayWaterAnimation();
    public abstract void StopWaterAnimation();
    public abstract void PlayHarvestAnimation();
    public abstract void StopHarvestAnimation();
    public abstract void PlayRunAnimation();
    public abstract void PlayIdleAnimation();
}
