using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Staff;

/// <summary>
/// The staff's animation driver. The overlay layers change only when their weight differs from
/// the target; run and idle play their state every time they are asked (once per leg and once
/// per arrival of a walk).
/// </summary>
public sealed class StaffAnimator : HumanAnimatorBase
{
    public Animator? staffAnimator;

    protected override Animator? figureAnimator => staffAnimator;

    public override void PlayRunAnimation() => staffAnimator?.Play(AnimationNames.Run);
    public override void PlayIdleAnimation() => staffAnimator?.Play(AnimationNames.Idle);
}
