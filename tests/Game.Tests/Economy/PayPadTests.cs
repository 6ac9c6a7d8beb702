/*
 * Pins down a pay pad's timing and the order of its effects frame by frame. At 0.025 s a frame the
 * 2 s wait fills 80 frames, the 81st takes the first unit, and a price of 10 is paid in the 90th.
 * PadWorld supplies the world and its Enter and Exit for nearly all of these tests; the last one
 * uses the trigger volume itself. The tests then read the wallets, the save data, the camera, the
 * analytics and the haptics to see what the payment has done.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Tests.Core;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Economy;

/// <summary>Pay pads at 40 frames per second: the wait, one unit a frame, the payment sequence, loading as paid.</summary>
public sealed class PayPadTests
{
    /// <summary>
    /// The player never leaves the pad, so the closing 200 frames, well beyond a new wait and
    /// payment, show that a paid pad takes nothing more.
    /// </summary>
    [Fact]
    public void Price_10_with_25_coins_waits_two_seconds_then_takes_a_coin_a_frame()
    {
        using var p = new PadWorld("{\"coins\":25}");
        Assert.Equal("10", p.Label);
        Assert.False(p.content.activeSelf);

        p.Enter();
        p.w.Step(80);
        Assert.Equal(25, p.Coins);
        Assert.True(p.pad.letPlayerSpend);

        var seen = new List<(int coins, string label)>();
        for (var i = 0; i < 10; i++)
        {
            p.w.Step();
            seen.Add((p.Coins, p.Label));
        }

        // Coin and label change in the same frame: the first pair is (24, "9") and the tenth (15,
        // "0").
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (24 - i, (9 - i).ToString())), seen);
        Assert.True(p.pad.isPricePaid);
        Assert.False(p.pad.lockedUnit!.activeSelf);
        Assert.True(p.content.activeSelf);
        Assert.Equal(1, p.building.employeesAssigned);
        Assert.Equal(new[] { 50 }, p.w.haptics.vibrations);
        Assert.Equal(new[] { "lockedGrapeShop1" }, p.w.manager!.gameSaveData.unlockedUnitTypesList);
        Assert.Equal(15, p.w.manager.gameSaveData.coins);
        Assert.Equal("15", p.w.hud!.coinCountText.text);

        Assert.Equal(0, p.w.diamonds!.GetDiamonds());
        // The reward diamond reaches the wallet only after about a second, so it reads 0 right
        // after the payment and 1 after 1.05 s.
        p.w.StepSeconds(1.05f);
        Assert.Equal(1, p.w.diamonds.GetDiamonds());

        // A paid pad ignores the player from now on.
        p.w.Step(200);
        Assert.Equal(15, p.Coins);
        Assert.Single(p.w.manager.gameSaveData.unlockedUnitTypesList);
        Assert.Equal(0, p.w.scene.exceptionCount);
    }

    /// <summary>
    /// Frames 81 to 84 take the four coins and frame 85 is refused, which closes the payment and
    /// starts a new wait. The next attempts come 81 frames apart, at 85 + 81 = 166 and 166 + 81 =
    /// 247.
    /// </summary>
    [Fact]
    public void Price_10_with_4_coins_takes_four_and_retries_every_two_seconds_and_a_frame()
    {
        using var p = new PadWorld("{\"coins\":4}");
        p.Enter();
        var attempts = new List<int>();
        var lastCounter = 0f;
        for (var frame = 1; frame <= 260; frame++)
        {
            p.w.Step();
            // The counter rises with each attempt, refused or not, so a rise marks the frame of an
            // attempt. Four coins and three refusals make the 7 checked below.
            if (p.pad.vibratePopOnceCounter > lastCounter) attempts.Add(frame);
            lastCounter = p.pad.vibratePopOnceCounter;
        }

        Assert.Equal(new[] { 81, 82, 83, 84, 85, 166, 247 }, attempts);
        Assert.Equal(7f, p.pad.vibratePopOnceCounter);
        Assert.Equal("6", p.Label);
        Assert.Equal(0, p.Coins);
        Assert.False(p.pad.isPricePaid);
        Assert.False(p.pad.letPlayerSpend);
        Assert.Empty(p.w.haptics.vibrations);

        // Coins earned meanwhile are taken at the next attempt.
        p.w.coins!.AddCoin(6);
        // Thirteen frames have passed since the attempt in frame 247, so 81 - 13 = 68 more lead to
        // the next one, which takes the first of the six coins.
        p.w.Step(81 - (260 - 247));
        Assert.Equal(5, p.Coins);
        p.w.Step(5);
        Assert.True(p.pad.isPricePaid);
        Assert.Equal(0, p.Coins);
        // The steps go on from 7, so the 10th falls on the third of these six coins, before the
        // price is fully paid, and the three steps after it add no vibration.
        Assert.Equal(new[] { 50 }, p.w.haptics.vibrations); // at the 10th step, counting refusals
    }

    /// <summary>
    /// Time off the pad neither counts nor clears the wait: 1.5 s, a break of 5 s and another 0.5 s
    /// add up to the 2 s needed.
    /// </summary>
    [Fact]
    public void The_wait_counts_total_time_on_the_pad()
    {
        using var p = new PadWorld("{\"coins\":25}");
        p.Enter();
        p.w.StepSeconds(1.5f);
        p.Exit();
        Assert.False(p.pad.isPlayerOn);
        p.w.StepSeconds(5f);
        Assert.Equal(1.5f, p.pad.time, 3);

        p.Enter();
        p.w.StepSeconds(0.5f);
        Assert.Equal(25, p.Coins);
        Assert.True(p.pad.letPlayerSpend);
        p.w.Step();
        Assert.Equal(24, p.Coins);

        // Leaving while paying stops at once; coming back waits again from the time kept.
        p.Exit();
        p.w.Step(10);
        Assert.Equal(24, p.Coins);
        Assert.False(p.pad.letPlayerSpend);
        p.Enter();
        p.w.StepSeconds(1.95f);
        Assert.Equal(24, p.Coins);
        // 1.95 s is 78 frames, and three more make 81, the frame of the first coin after a whole
        // wait. The time kept was therefore back at zero when the player left in the middle of
        // paying.
        p.w.Step(3);
        Assert.Equal(23, p.Coins);
    }

    /// <summary>
    /// Loading as paid repeats what the world needs after a restart: the content shown, the
    /// employee assigned and the upgrade applied. The camera move, stage change, analytics report
    /// and reward belong to the moment of paying and must not come again, nor may the registry gain
    /// a second entry.
    /// </summary>
    [Fact]
    public void A_pad_in_the_unlock_registry_starts_paid_and_upgraded_without_the_rest_of_the_payment_sequence()
    {
        var upgraded = new List<UnitType>();
        using var p = new PadWorld("{\"coins\":25,\"unlockedUnitTypesList\":[\"lockedWineSeller1\"]}",
            stage: GameLevelType.second, upgrade: UnitType.RetailWineShop1, withStaff: true, id: LockedUnitType.lockedWineSeller1, upgraded: upgraded.Add);

        Assert.True(p.pad.isPricePaid);
        Assert.False(p.pad.lockedUnit!.activeSelf);
        Assert.True(p.content.activeSelf);
        Assert.Equal(1, p.building.employeesAssigned);
        Assert.Same(p.player.transform, p.camera!.lookAt);
        Assert.Same(p.player.transform, p.camera.follow);
        Assert.Equal(GameLevelType.zero, p.w.manager!.gameLevelType);
        Assert.Empty(p.w.analytics.finished);
        // The upgrade it bought holds after the restart: applied once more, at the start.
        Assert.Equal(new[] { UnitType.RetailWineShop1 }, upgraded);
        Assert.Single(p.w.manager.gameSaveData.unlockedUnitTypesList);

        p.Enter();
        p.w.StepSeconds(3f);
        Assert.Equal(25, p.Coins);
        Assert.Equal(0, p.w.diamonds!.GetDiamonds());
        Assert.Equal(1, p.building.employeesAssigned);
    }

    /// <summary>
    /// The registry is matched by the exact name: one entry differs only in the case of its first
    /// letter, the other lacks the final digit.
    /// </summary>
    [Fact]
    public void A_pad_under_another_name_is_not_loaded_as_paid()
    {
        using var p = new PadWorld("{\"unlockedUnitTypesList\":[\"LockedGrapeShop1\",\"lockedGrapeShop\"]}");

        Assert.False(p.pad.isPricePaid);
        Assert.True(p.pad.lockedUnit!.activeSelf);
        Assert.Equal(0, p.building.employeesAssigned);
    }

    /// <summary>
    /// After 89 frames nine of ten coins are paid and nothing has changed yet; the 90th frame takes
    /// the last coin and switches stage, save data and fences together.
    /// </summary>
    [Fact]
    public void A_stage_pad_switches_the_stage_in_the_frame_of_its_last_coin_and_reports_success()
    {
        using var p = new PadWorld("{\"coins\":10}", stage: GameLevelType.second, id: LockedUnitType.lockedLevel2);
        Assert.Equal(new[] { true, false, false }, p.fences.Select(f => f.activeSelf));
        p.Enter();
        p.w.Step(89);
        Assert.Equal(GameLevelType.zero, p.w.manager!.gameLevelType);
        Assert.Empty(p.w.analytics.finished);

        p.w.Step();

        Assert.Equal(0, p.Coins);
        Assert.Equal(GameLevelType.second, p.w.manager.gameLevelType);
        Assert.Equal(GameLevelType.second, p.w.manager.gameSaveData.gamelevelType);
        Assert.Equal(new[] { false, true, false }, p.fences.Select(f => f.activeSelf));
        Assert.Equal(new[] { true, true, true }, p.locked.Select(f => f.activeSelf));
        Assert.Equal(new[] { (true, 0) }, p.w.analytics.finished);

        // The pad's reward diamond is still falling, and already in the save.
        p.w.scene.SendAppFocus(false);
        Assert.Equal("{\"gamelevelType\":3,\"coins\":0,\"diamonds\":1,\"unlockedUnitTypesList\":[\"lockedLevel2\"],\"unitsList\":[]}",
            p.w.SaveText);
    }

    /// <summary>
    /// With a price of 3, frame 81 takes the first diamond and two more frames the rest. The reward
    /// still follows, so the emptied wallet ends at 1.
    /// </summary>
    [Fact]
    public void A_diamond_pad_drains_the_diamond_wallet_and_leaves_the_coins()
    {
        using var p = new PadWorld("{\"coins\":25,\"diamonds\":3}", price: 3, currency: SpendElementType.diamond,
            id: LockedUnitType.lockedXmasUpgrade1);
        p.Enter();
        p.w.Step(81);
        Assert.Equal(2, p.w.diamonds!.GetDiamonds());
        Assert.Equal("2", p.Label);

        p.w.Step(2);

        Assert.True(p.pad.isPricePaid);
        Assert.Equal(0, p.w.diamonds.GetDiamonds());
        Assert.Equal(25, p.Coins);
        p.w.StepSeconds(1.05f);
        Assert.Equal(1, p.w.diamonds.GetDiamonds());
    }

    /// <summary>
    /// The upgrade handler runs in the middle of the sequence and notes what has happened by then:
    /// camera on the staff, pad paid, stage changed and report sent, but an empty registry and four
    /// diamonds in the pool. After the frame the registry has its entry and the pool is down to
    /// three, so both steps come after the upgrade.
    /// </summary>
    [Fact]
    public void The_payment_sequence_runs_camera_unlock_stage_upgrade_registry_reward_in_that_order()
    {
        using var p = new PadWorld("{\"coins\":10}", stage: GameLevelType.first, upgrade: UnitType.RetailWineShop1,
            withStaff: true, id: LockedUnitType.lockedWineSeller1);
        var seen = new List<string>();
        void OnUpgrade(UnitType unit)
        {
            var m = p.w.manager!;
            seen.Add($"{unit} camera:{p.camera!.lookAt?.gameObject.name} paid:{p.pad.isPricePaid} stage:{m.gameLevelType} " +
                     $"report:{p.w.analytics.finished.Count} registry:{m.gameSaveData.unlockedUnitTypesList.Count} " +
                     $"pool:{p.w.diamonds!.diamondsInPool.Count}");
        }
        LockedUnitController.Events(p.w.scene).onThisUnitUpgraded += OnUpgrade;
        p.Enter();
        p.w.Step(90);

        Assert.Equal(new[] { "RetailWineShop1 camera:NewStaff paid:True stage:first report:1 registry:0 pool:4" }, seen);
        Assert.Equal(new[] { "lockedWineSeller1" }, p.w.manager!.gameSaveData.unlockedUnitTypesList);
        Assert.Equal(3, p.w.diamonds!.diamondsInPool.Count);
        Assert.Null(p.pad.unlockedGO);
        Assert.Same(p.staff!.transform, p.camera!.follow);

        // The camera stays on the new staff for about two seconds and then goes back to the
        // player.
        p.w.StepSeconds(2.05f);
        Assert.Same(p.player.transform, p.camera.lookAt);
        Assert.Same(p.player.transform, p.camera.follow);
    }

    /// <summary>
    /// Here the scene has to detect the overlap by itself. The bystander stands on the pad for 100
    /// frames, longer than the wait, but has no player tag, so no time is counted.
    /// </summary>
    [Fact]
    public void Standing_on_the_pad_and_walking_off_it_are_heard_through_its_trigger_volume()
    {
        using var w = GameWorld.Full(x => x.PutSave("{\"coins\":25}"));
        var pad = EconomyTemplates.CreatePayPad(LockedUnitType.lockedGrapeShop1, 10, new Vector3(3, 0, 3));
        w.scene.Add(pad.gameObject);
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        player.AddComponent<CharacterController>();
        player.transform.position = new Vector3(-6, 0, -6);
        w.scene.Add(player);
        var bystander = new GameObject("Customer");
        bystander.AddComponent<CharacterController>();
        bystander.transform.position = new Vector3(3, 0, 3);
        w.scene.Add(bystander);
        w.Step(100);
        Assert.False(pad.isPlayerOn);
        Assert.Equal(0f, pad.time);

        player.transform.position = new Vector3(3.8f, 0, 2.3f);
        // 80 frames of waiting and one of paying: exactly one coin is gone only if the pad notices
        // the player in the first frame after the move.
        w.Step(81);
        Assert.True(pad.isPlayerOn);
        Assert.Equal(24, w.coins!.GetCoins());

        // The player is now 3 m from the pad's centre, and a single frame must be enough to stop
        // the payment; the bystander still on the pad does not keep it going.
        player.transform.position = new Vector3(3, 0, 6);
        w.Step();
        Assert.False(pad.isPlayerOn);
        Assert.False(pad.letPlayerSpend);
        w.Step(100);
        Assert.Equal(24, w.coins.GetCoins());
        Assert.Equal(0, w.scene.exceptionCount);
    }
}
