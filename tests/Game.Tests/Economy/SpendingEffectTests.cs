/*
 * Puts a real player and a pay pad into a full game world to check two results of paying: the
 * particle effect on the player, and the hold on movement while the camera shows new staff. A test
 * adds the pad, steps once, passes the player's body to the pad's trigger methods and then counts
 * frames. Paying starts on the 81st frame after entry and takes one unit per frame, so the step
 * counts follow from that wait and from the coins held.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Player;
using Farm.Game.Tests.Core;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Economy;

/// <summary>A pay pad with the real player: the spending effects, and the player held while the camera looks at new staff.</summary>
public sealed class SpendingEffectTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameWorld w;
        public readonly GameObject player = new("Player");
        public readonly PlayerController controller;
        public readonly PlayerAnimator animator;
        public readonly Collider body;

        public Rig(string save)
        {
            w = GameWorld.Full(x => x.PutSave(save));
            controller = PlayerTemplates.BuildPlayer(player, null, null);
            animator = player.GetComponent<PlayerAnimator>()!;
            body = player.GetComponent<CharacterController>()!;
            // The pads stand at (3, 0, 3), 11 units away on both axes, so contact comes from the
            // tests' own trigger calls.
            player.transform.position = new Vector3(-8, 0, -8);
            w.scene.Add(player);
            w.Step();
        }

        public bool Money => animator.spendMoneyParticle!.isPlaying;
        public bool Gems => animator.spendDiamondParticle!.isPlaying;
        public void Dispose() => w.Dispose();
    }

    [Theory]
    [InlineData(SpendElementType.money)]
    [InlineData(SpendElementType.diamond)]
    public void The_effect_of_the_pad_currency_plays_from_the_first_paid_unit_until_paying_ends(SpendElementType currency)
    {
        // Both wallets hold 4 against a price of 10, so either currency runs out before the pad is
        // paid, and at the same frame.
        using var r = new Rig("{\"coins\":4,\"diamonds\":4}");
        var pad = EconomyTemplates.CreatePayPad(LockedUnitType.lockedGrapeShop1, 10, new Vector3(3, 0, 3), currency);
        r.w.scene.Add(pad.gameObject);
        r.w.Step();
        bool Playing() => currency == SpendElementType.money ? r.Money : r.Gems;
        bool Other() => currency == SpendElementType.money ? r.Gems : r.Money;

        ((Component)pad).OnTriggerEnter(r.body);
        Assert.Same(r.animator, pad.playerAnimator);
        r.w.Step(80);
        Assert.False(Playing()); // the wait is over, but nothing has been paid yet
        r.w.Step();
        Assert.True(Playing());
        Assert.False(Other());
        // Frames 82 to 84 pay units two to four, which empties the wallet.
        r.w.Step(3);
        Assert.True(Playing());
        r.w.Step(); // the wallet refuses the fifth unit
        Assert.False(Playing());
        // A second full wait passes with the body still on the pad; an empty wallet must not start
        // the effect again.
        r.w.Step(81);
        Assert.False(Playing());

        ((Component)pad).OnTriggerExit(r.body);
        Assert.False(Playing());
    }

    [Fact]
    public void Leaving_while_paying_stops_the_effect_and_a_paid_pad_stops_it_too()
    {
        using var r = new Rig("{\"coins\":25}");
        var pad = EconomyTemplates.CreatePayPad(LockedUnitType.lockedGrapeShop1, 10, new Vector3(3, 0, 3));
        r.w.scene.Add(pad.gameObject);
        r.w.Step();

        ((Component)pad).OnTriggerEnter(r.body);
        // The wait takes 80 frames, so two units are paid before the player leaves.
        r.w.Step(82);
        Assert.True(r.Money);
        ((Component)pad).OnTriggerExit(r.body);
        Assert.False(r.Money);

        ((Component)pad).OnTriggerEnter(r.body);
        r.w.Step(81);
        Assert.True(r.Money);
        // Units paid before leaving still count: 2 + 1 leaves 7, which eight frames cover.
        // Starting again from zero would reach only 1 + 8 = 9 of 10.
        r.w.Step(8);
        Assert.True(pad.isPricePaid);
        Assert.False(r.Money);
    }

    [Fact]
    public void Paying_a_staff_pad_holds_the_player_while_the_camera_looks_at_the_newcomer()
    {
        using var r = new Rig("{\"coins\":10}");
        var camGo = new GameObject("Camera");
        var camera = camGo.AddComponent<FollowCamera>();
        camera.follow = r.player.transform;
        camera.lookAt = r.player.transform;
        var director = camGo.AddComponent<CamManager>();
        r.w.scene.Add(camGo);
        var staff = r.w.scene.Add(new GameObject("Staff"));
        var pad = EconomyTemplates.CreatePayPad(LockedUnitType.lockedWineSeller1, 10, new Vector3(3, 0, 3), unlockedGO: staff);
        r.w.scene.Add(pad.gameObject);
        r.w.Step();
        // The test never assigns playerController, so the director must have found the player by
        // itself by now.
        Assert.Same(r.controller, director.playerController);
        Assert.True(r.controller.canPlayerMove);

        ((Component)pad).OnTriggerEnter(r.body);
        // 80 frames of waiting and 10 of paying use up exactly the 10 coins.
        r.w.Step(90);
        Assert.True(pad.isPricePaid);
        Assert.False(r.controller.canPlayerMove);
        Assert.Same(staff.transform, camera.lookAt);

        // The two steps bracket the release: still held after 1.95 seconds, free again by 2.05.
        r.w.StepSeconds(1.95f);
        Assert.False(r.controller.canPlayerMove);
        r.w.StepSeconds(0.1f);
        Assert.True(r.controller.canPlayerMove);
        Assert.Same(r.player.transform, camera.follow);
    }
}
