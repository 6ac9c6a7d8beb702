/*
 * Drives the player's animator on a full PlayerRig and reads the results back from the animation
 * component and the particle emitters. The tests cover the run state on base layer 0, the weights
 * of work layers 1 to 3, the spending effects, and the clip events that throw seeds, start the
 * spray and open the cutting window. Each test steps the rig once before using it. The
 * table-driven tests pass member names and call them by reflection, so those members must stay
 * public.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Tests.Player;

public sealed class PlayerAnimatorTests
{
    [Fact]
    public void Running_every_frame_keeps_the_run_state_going_instead_of_restarting_it()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Step();
        rig.controller.StopPlayerMovement(); // only this test drives the base layer
        rig.animator.PlayRunAnimation();
        rig.Steps(10);

        // The run state is requested again before each frame. If a request restarted the clip, its
        // normalized time would stay near 0 instead of reaching about 0.5 / 0.66 = 0.76.
        for (var i = 0; i < 10; i++)
        {
            rig.animator.PlayRunAnimation();
            rig.Step();
        }

        Assert.Equal(AnimationNames.Run, rig.animation.GetCurrentStateName(0));
        // 20 frames of a 0.66 s clip: the state has run on for half a second.
        Assert.Equal(20 * PlayerRig.Dt / 0.66f, rig.animation.GetNormalizedTime(0), 1);
    }

    /// <summary>
    /// Each row holds an operation, the layer it may touch and the weight that layer must end with:
    /// 1 for play, 0 for stop.
    /// </summary>
    public static TheoryData<string, int, float> LayerCases => new()
    {
        { nameof(PlayerAnimator.PlaySowAnimation), AnimationNames.SowLayer, 1f },
        { nameof(PlayerAnimator.StopSowAnimation), AnimationNames.SowLayer, 0f },
        { nameof(PlayerAnimator.PlayWaterAnimation), AnimationNames.WaterLayer, 1f },
        { nameof(PlayerAnimator.StopWaterAnimation), AnimationNames.WaterLayer, 0f },
        { nameof(PlayerAnimator.PlayHarvestAnimation), AnimationNames.HarvestLayer, 1f },
        { nameof(PlayerAnimator.StopHarvestAnimation), AnimationNames.HarvestLayer, 0f },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void Each_work_operation_sets_only_its_own_layer_and_repeating_it_changes_nothing(string operation, int layer, float weight)
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Step();
        // All three layers start at the opposite of the expected weight, so both a missing change
        // and a stray one show up. For StopSowAnimation they all start at 1, and only the sow
        // layer may end at 0.
        for (var l = 1; l <= 3; l++) rig.animation.SetLayerWeight(l, 1f - weight);
        var call = typeof(PlayerAnimator).GetMethod(operation)!;

        call.Invoke(rig.animator, null);
        // The second call must leave the weights as the first one set them.
        call.Invoke(rig.animator, null);

        for (var l = 1; l <= 3; l++)
            Assert.Equal(l == layer ? weight : 1f - weight, rig.animation.GetLayerWeight(l));
    }

    [Fact]
    public void Stopping_the_water_work_stops_the_spray_only_when_the_layer_was_up()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Step();
        var spray = rig.animator.waterParticle!;

        // The spray is started directly, without raising the water layer, so the stop that follows
        // finds no layer to take down and must leave the spray alone.
        spray.Play();
        rig.animator.StopWaterAnimation(); // layer already down
        Assert.True(spray.isPlaying);

        rig.animator.PlayWaterAnimation();
        rig.animator.StopWaterAnimation();
        Assert.False(spray.isPlaying);
    }

    public static TheoryData<string, string, string> EffectCases => new()
    {
        { nameof(PlayerAnimator.StartSpendingMoneyAnimation), nameof(PlayerAnimator.StopSpendingMoneyAnimation), nameof(PlayerAnimator.spendMoneyParticle) },
        { nameof(PlayerAnimator.StartSpendingDiamondAnimation), nameof(PlayerAnimator.StopSpendingDiamondAnimation), nameof(PlayerAnimator.spendDiamondParticle) },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void A_spending_effect_is_not_restarted_while_it_plays_and_stops_once(string start, string stop, string emitterField)
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Step();
        var effect = (ParticleEmitter)typeof(PlayerAnimator).GetField(emitterField)!.GetValue(rig.animator)!;
        // With no continuous emission and a single burst, the particle count shows how often the
        // effect was started.
        effect.rateOverTime = 0f;
        effect.bursts.Clear();
        effect.bursts.Add(new ParticleBurst(0f, 5)); // a restart would emit the burst again
        // Ten seconds outlasts the few frames stepped here, so the effect cannot end by itself
        // before isPlaying is checked.
        effect.duration = 10f;
        void Call(string name) => typeof(PlayerAnimator).GetMethod(name)!.Invoke(rig.animator, null);

        Call(stop); // stopping a stopped effect does nothing
        Assert.True(effect.isStopped);
        Call(start);
        rig.Steps(2);
        Call(start);
        rig.Steps(2);

        Assert.True(effect.isPlaying);
        Assert.Equal(5, effect.particles.Length);

        Call(stop);
        Assert.False(effect.isPlaying);
        Call(start);
        Assert.True(effect.isPlaying);
    }

    [Fact]
    public void The_clip_events_throw_seeds_start_the_spray_and_mark_the_cutting_swing()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Step();
        var events = rig.player.GetComponent<PlayerAnimationEvents>()!;
        var harvest = rig.player.GetComponent<PlayerHarvestAbility>()!;

        rig.animator.PlayHarvestAnimation();
        var cutting = new List<bool>();
        // The cast rounds down to whole frames, so sampling stays within one pass of the harvest
        // clip.
        for (var i = 0; i < (int)(HumanAnimations.HarvestLength / PlayerRig.Dt); i++)
        {
            rig.Step();
            cutting.Add(harvest.canHarvest);
        }
        Assert.Contains(true, cutting);
        Assert.Contains(false, cutting);
        // Frames with the flag set, times the frame length, give the open time in seconds. It is
        // compared to one decimal because the window can only open and close on frame boundaries.
        var cutFrames = cutting.FindAll(c => c).Count * PlayerRig.Dt;
        Assert.Equal(HumanAnimations.HarvestCutTo - HumanAnimations.HarvestCutFrom, cutFrames, 1);

        rig.animator.PlaySowAnimation();
        // One frame more than the clip's length makes sure that the throw event has been passed,
        // wherever it lies in the clip.
        rig.Steps((int)(HumanAnimations.SowLength / PlayerRig.Dt) + 1);
        // The emitter may already have finished while its seeds are still in the air, so either
        // sign of a throw counts.
        Assert.True(events.seedParticles!.isPlaying || events.seedParticles.particles.Length > 0);

        rig.animator.PlayWaterAnimation();
        rig.Steps((int)(HumanAnimations.WaterPourAt / PlayerRig.Dt) + 2);
        Assert.True(events.waterParticles!.isPlaying);
    }
}
