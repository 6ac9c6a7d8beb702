/*
 * Groups three sealed components for a staff figure: task state, an animation driver and pick-up
 * state. They share no fields and do not call one another. Their object references start null and
 * nothing here assigns them, so readers must allow for null. The driver derives from
 * HumanAnimatorBase, the type by which abilities such as PlayerWaterAbility look it up.
 */
using Farm.Engine;

namespace Farm.Game;

/// <summary>A staff member's brain: takes tasks from its manager and runs them.</summary>
public sealed class StaffController : Component
{
    public TaskManagerBase? taskManager;
    /// <summary>
    /// Created empty, unlike the null references beside it, so it can be counted or filled at once;
    /// tasks leave in the order they were added.
    /// </summary>
    public Queue<TaskDescription> taskDescriptionList = new();
    public TaskAction? currentTaskAction;
    public WalkTask? walkTask;
    public CleanTask? cleanTask;

    public void UnloadPointHasNoSpace() => throw new NotImplementedException();
    public void UnloadPointHasSpaceAgain() => throw new NotImplementedException();
}

/// <summary>The staff's animation driver.</summary>
public sealed class StaffAnimator : HumanAnimatorBase
{
    public ParticleEmitter? waterParticle;
    public Animator? staffAnimator;

    public override void PlaySowAnimation() => throw new NotImplementedException();
    public override void StopSowAnimation() => throw new NotImplementedException();
    public override void PlayWaterAnimation() => throw new NotImplementedException();
    public override void StopWaterAnimation() => throw new NotImplementedException();
    public override void PlayHarvestAnimation() => throw new NotImplementedException();
    public override void StopHarvestAnimation() => throw new NotImplementedException();
    public override void PlayRunAnimation() => throw new NotImplementedException();
    public override void PlayIdleAnimation() => throw new NotImplementedException();
}

/// <summary>The staff twin of the player's pick-up ability.</summary>
public sealed class StaffStackProductAbility : Component
{
    public ProductData? productData;
    public BagController? bagController;
    public CropField? currentCropField;
    /// <summary>
    /// Starts as Player rather than a staff kind, and keeps that value until something assigns
    /// another.
    /// </summary>
    public BagCarrierType bagCarrier = BagCarrierType.Player;
}
