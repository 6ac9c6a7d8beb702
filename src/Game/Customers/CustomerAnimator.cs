/*
 * Looks up the Animator on its own object at wake-up, then turns each call into playing one named
 * state.
 */
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>The customers' animation driver: plays one base-layer state by name.</summary>
public sealed class CustomerAnimator : Component
{
    public Animator? customerAnimator;

    /// <summary>
    /// Overwrites any Animator assigned earlier; if the field ends up null, the play methods
    /// silently do nothing.
    /// </summary>
    protected override void Awake() => customerAnimator = GetComponent<Animator>();

    public void PlayRunAnimation() => customerAnimator?.Play(AnimationNames.Run);
    public void PlayIdleAnimation() => customerAnimator?.Play(AnimationNames.Idle);
    public void PlayDrinkAnimation() => customerAnimator?.Play(AnimationNames.Drink);
    public void PlaySitAndTalkAnimation() => customerAnimator?.Play(AnimationNames.SitAndTalk);
}
