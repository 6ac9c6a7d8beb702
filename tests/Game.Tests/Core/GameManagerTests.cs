/*
 * Drives the game manager through a GameWorld and reads the outcome from its in-memory log,
 * analytics, haptics, device and save file. Whatever start-up should see, such as a stored save,
 * is put in place before scene.Load; calls on the manager come after it. The stage tests pass in
 * three fences and three locked levels and compare their active flags as one row of six. Focus
 * changes serve as the trigger for saves, and pause and resume for level reports.
 */
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Tests.Core;

/// <summary>Start-up, stages, registries, save moments, vibration and level reports of the game manager.</summary>
public sealed class GameManagerTests
{
    /// <summary>
    /// The three objects share one starting state, so a test can tell a switched object from one
    /// the manager left alone.
    /// </summary>
    private static GameObject[] Objects(string prefix, bool active)
    {
        var list = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            list[i] = new GameObject(prefix + i);
            list[i].SetActive(active);
        }
        return list;
    }

    /// <summary>
    /// The row holds fences 0 to 2 and then locked levels 0 to 2, so index 3 is locked[0].
    /// </summary>
    private static bool[] Shown(GameObject[] fences, GameObject[] locked) =>
        fences.Concat(locked).Select(g => g.activeSelf).ToArray();

    /// <summary>
    /// The row 59 to 38 fixes the order of the integer arithmetic: 59 / 3 = 19 and 19 * 2 = 38,
    /// while 59 * 2 / 3 would give 39. A rate of zero or below gives 40, the same target as 60 Hz.
    /// </summary>
    [Theory]
    [InlineData(60, 40)]
    [InlineData(90, 60)]
    [InlineData(120, 80)]
    [InlineData(144, 96)]
    [InlineData(59, 38)]
    [InlineData(0, 40)]
    [InlineData(-1, 40)]
    public void The_frame_rate_target_is_two_thirds_of_the_refresh_rate(int refresh, int target)
    {
        using var w = new GameWorld();
        w.device.screenRefreshRate = refresh;
        w.AddGameManager();
        w.scene.Load();

        Assert.Equal(target, w.device.targetFrameRate);
    }

    [Fact]
    public void A_fresh_install_starts_at_stage_zero_with_fence_0_only_and_reports_level_1()
    {
        var fences = Objects("fence", true);
        var locked = Objects("locked", true);
        using var w = new GameWorld();
        w.AddGameManager(fences: fences, locked: locked);
        // Here the objects also belong to the scene. The other stage tests leave them out, so the
        // switching has to work through the references handed to the manager alone.
        foreach (var g in fences.Concat(locked)) w.scene.Add(g);
        w.scene.Load();
        w.Step();

        Assert.Equal(1, w.haptics.initializeCount);
        Assert.True(w.device.keepScreenOn);
        Assert.Equal(GameLevelType.zero, w.manager!.GetGameLevelType());
        Assert.Equal(new[] { true, false, false, false, false, false }, Shown(fences, locked));
        // The number logged and reported is the numeric value of the stage, and stage zero has the
        // value 1.
        Assert.Contains("str level : 1", w.log.lines);
        Assert.Equal(new[] { "1" }, w.analytics.started);
        Assert.False(w.manager.isGameInLevelTestMode);
    }

    [Fact]
    public void A_stored_stage_second_shows_fence_1_and_every_locked_level()
    {
        var fences = Objects("fence", false);
        var locked = Objects("locked", false);
        using var w = new GameWorld();
        // The stored 3 is the numeric value of GameLevelType.second, one higher than the name
        // suggests.
        w.PutSave("{\"gamelevelType\":3}");
        w.AddGameManager(fences: fences, locked: locked);
        w.scene.Load();

        Assert.Equal(GameLevelType.second, w.manager!.gameLevelType);
        Assert.Equal(new[] { false, true, false, true, true, true }, Shown(fences, locked));
        Assert.Contains("str level : 3", w.log.lines);
        Assert.Equal(new[] { "3" }, w.analytics.started);
    }

    /// <summary>
    /// Stages zero and first share fence 0, second has fence 1 and third has fence 2. The locked
    /// levels add up: none at zero, two at first, all three from second on.
    /// </summary>
    [Theory]
    [InlineData(GameLevelType.zero, true, false, false, false, false, false)]
    [InlineData(GameLevelType.first, true, false, false, true, true, false)]
    [InlineData(GameLevelType.second, false, true, false, true, true, true)]
    [InlineData(GameLevelType.third, false, false, true, true, true, true)]
    public void Each_stage_switches_the_fences_and_locked_levels(GameLevelType stage,
        bool f0, bool f1, bool f2, bool l0, bool l1, bool l2)
    {
        var expected = new[] { f0, f1, f2, l0, l1, l2 };
        // Both starting states are needed: with one alone, an object the manager forgot to switch
        // could hold the expected value by chance.
        foreach (var startActive in new[] { true, false })
        {
            var fences = Objects("fence", startActive);
            var locked = Objects("locked", startActive);
            using var w = new GameWorld();
            w.AddGameManager(fences: fences, locked: locked);
            w.scene.Load();

            w.manager!.SetGameLevelType(stage);

            Assert.Equal(expected, Shown(fences, locked));
            Assert.Equal(stage, w.manager.GetGameLevelType());
            // The stage has to reach the save record as well as the current value, or the next
            // save would store the old one.
            Assert.Equal(stage, w.manager.gameSaveData.gamelevelType);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]
    public void A_stage_outside_1_to_4_becomes_current_and_switches_nothing(int stored)
    {
        var fences = Objects("fence", true);
        var locked = Objects("locked", false);
        // The mixed start (fences on, only locked[1] on) equals no stage's pattern, so applying
        // any of the four stages would change the row.
        locked[1].SetActive(true);
        using var w = new GameWorld();
        w.PutSave("{\"gamelevelType\":" + stored + "}");
        w.AddGameManager(fences: fences, locked: locked);
        w.scene.Load();

        Assert.Equal((GameLevelType)stored, w.manager!.GetGameLevelType());
        Assert.Equal(new[] { true, true, true, false, true, false }, Shown(fences, locked));
        Assert.Contains("str level : " + stored, w.log.lines);

        w.scene.SendAppFocus(false);
        // The number goes back to the file as it was read, neither clamped nor reset. The trailing
        // comma in the expected text keeps 5 from matching a longer number such as 50.
        Assert.StartsWith("{\"gamelevelType\":" + stored + ",", w.SaveText);
    }

    [Fact]
    public void The_unlock_registry_matches_exact_text_only()
    {
        using var w = new GameWorld();
        w.AddGameManager();
        w.scene.Load();
        var m = w.manager!;

        m.SaveThisUnlockedUnit("lockedStaffWineFacToShop1");

        Assert.True(m.IsThisUnitUnlocked("lockedStaffWineFacToShop1"));
        // This name differs from the saved one only in the case of the T in "To", and a later one
        // only by a trailing space, so the match neither folds case nor trims.
        Assert.False(m.IsThisUnitUnlocked("lockedStaffWineFactoShop1"));
        Assert.False(m.IsThisUnitUnlocked("LOCKEDSTAFFWINEFACTOSHOP1"));
        Assert.False(m.IsThisUnitUnlocked("lockedStaffWineFacToShop1 "));
        Assert.False(m.IsThisUnitUnlocked("lockedGrapeShop1"));
    }

    [Fact]
    public void The_product_count_registry_updates_the_first_entry_of_a_name_and_appends_new_names()
    {
        using var w = new GameWorld();
        // The seeded save holds the same name twice, to fix what happens on duplicates: the first
        // entry is read and updated, and the second keeps its 8 and 8.
        w.PutSave("{\"unitsList\":[{\"unitName\":\"WineFactory1\",\"unitStoredProductCount\":1,\"unitStoredProductCountOnGrid\":1}," +
                  "{\"unitName\":\"WineFactory1\",\"unitStoredProductCount\":8,\"unitStoredProductCountOnGrid\":8}]}");
        w.AddGameManager();
        w.scene.Load();
        var m = w.manager!;

        m.SaveThisUnitProductCount("WineFactory1", 3, 2);
        // Counts replace the stored ones and are not added to them: after (3, 2) and (4, 5) the
        // entry holds 4 and 5, not 7 and 7.
        m.SaveThisUnitProductCount("WineFactory1", 4, 5);
        m.SaveThisUnitProductCount("RetailWineShop1", 6, 0);

        Assert.Equal((true, 4, 5), m.GetUnitSaveAndProductCountInfo("WineFactory1"));
        Assert.Equal((true, 6, 0), m.GetUnitSaveAndProductCountInfo("RetailWineShop1"));
        // An unknown name, here one that differs in case, gives false with both counts zero.
        Assert.Equal((false, 0, 0), m.GetUnitSaveAndProductCountInfo("winefactory1"));
        Assert.Equal((false, 0, 0), m.GetUnitSaveAndProductCountInfo("CheeseFactory1"));
        Assert.Equal(new[] { ("WineFactory1", 4, 5), ("WineFactory1", 8, 8), ("RetailWineShop1", 6, 0) },
            m.gameSaveData.unitsList.Select(u => (u.unitName, u.unitStoredProductCount, u.unitStoredProductCountOnGrid)));
    }

    [Fact]
    public void Gaining_and_losing_focus_and_the_end_of_the_scene_each_write_the_file()
    {
        // There is no using here because the test disposes the world itself, to observe the save
        // made when the scene ends.
        var w = new GameWorld();
        w.AddGameManager();
        w.scene.Load();
        w.Step();
        var writes = 0;
        // The hook counts writes to the temporary file, one per save, and returns null so that
        // each write goes ahead.
        w.storage.writeFault = p => { if (p.EndsWith(".tmp")) writes++; return null; };

        w.manager!.gameSaveData.coins = 31;
        w.scene.SendAppFocus(false);
        Assert.Contains("\"coins\":31", w.SaveText);
        w.manager.gameSaveData.coins = 32;
        w.scene.SendAppFocus(true);
        Assert.Contains("\"coins\":32", w.SaveText);
        // Ten frames without a focus change must add no write, so the count stays at the two focus
        // saves.
        w.Step(10);
        Assert.Equal(2, writes);

        w.manager.gameSaveData.coins = 33;
        w.Dispose();
        Assert.Equal(3, writes);
        Assert.Contains("\"coins\":33", w.SaveText);
        Assert.Null(GameManager.Of(w.scene));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void The_vibration_pop_is_50_ms_only_with_vibration_on_a_phone(bool on, bool mobile, bool vibrates)
    {
        using var w = new GameWorld();
        w.haptics.isMobilePlatform = mobile;
        w.AddGameManager();
        w.scene.Load();
        w.manager!.SetVibrationState(on);

        w.manager.UseVibrationPop();

        // One call gives a single 50 ms entry, or an empty list if either condition is missing.
        Assert.Equal(vibrates ? new[] { 50 } : Array.Empty<int>(), w.haptics.vibrations);
    }

    [Theory]
    [InlineData(true, "internet connection is on")]
    [InlineData(false, "Error. Check internet connection!")]
    public void The_connection_check_logs_reachability(bool reachable, string line)
    {
        using var w = new GameWorld();
        w.device.isNetworkReachable = reachable;
        w.AddGameManager();
        w.scene.Load();

        w.manager!.CheckInternetConnections();

        // Start-up has already logged its own lines, so only the last one belongs to the check.
        Assert.Equal(line, w.log.lines[^1]);
    }

    [Fact]
    public void Level_finished_reports_carry_the_coin_count_with_success_only_for_a_new_stage()
    {
        using var w = GameWorld.Full();
        w.coins!.AddCoin(5);

        w.scene.SendAppPause(true);
        w.coins.AddCoin(10);
        w.scene.SendAppPause(false);
        w.manager!.SetQuilletLevelIsUp();

        // A fresh record starts with 20 coins, so the pause reports 20 + 5 = 25 and the later
        // reports 25 + 10 = 35.
        Assert.Equal(new[] { (false, 25), (false, 35), (true, 35) }, w.analytics.finished);
    }

    [Fact]
    public void A_second_manager_removes_the_first_and_never_writes_its_own_empty_record()
    {
        using var w = new GameWorld();
        w.PutSave("{\"gamelevelType\":2,\"coins\":500}");
        w.AddGameManager();
        w.scene.Load();
        w.Step();
        var first = w.manager!;

        // The second manager is built straight from the template, because AddGameManager would
        // overwrite w.manager and lose the reference to the first.
        var intruder = CoreTemplates.CreateGameManager();
        w.scene.Add(intruder);
        w.Step();
        // Losing focus would make a registered manager save. The 500 coins still in the file show
        // that the second one's empty record was not written.
        w.scene.SendAppFocus(false);

        Assert.Null(GameManager.Of(w.scene));
        Assert.Null(first.gameObject.GetComponent<GameManager>());
        Assert.Contains("\"coins\":500", w.SaveText);
        Assert.Single(w.analytics.started);
    }
}
