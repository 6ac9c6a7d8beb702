/*
 * Checks what the game manager sets up when a stage is forced on it instead of being read from a
 * save. Stage builds three fences, three pay pads and a counting building behind each pad, loads
 * the scene and steps it, after which the tests read which are shown, opened and notified. The
 * other checks follow the forced record through a payment, focus changes, a pause and disposal, to
 * show that it stays in memory and storage is left as it was.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Core;
using Farm.Game.Economy;

namespace Farm.Game.Tests.Core;

/// <summary>A designer's forced stage: the rich test record, the stage layout, and no save file at all.</summary>
public sealed class ForcedStageTests
{
    private sealed class Stage : IDisposable
    {
        public readonly GameWorld w = new();
        /// <summary>
        /// The arrays run in parallel: index i in each one belongs to the same stage, and also to
        /// character i of the strings in the theory.
        /// </summary>
        public readonly GameObject[] fences = new GameObject[3];
        public readonly GameObject[] locked = new GameObject[3];
        public readonly LockedUnitController[] pads = new LockedUnitController[3];
        public readonly GameObject[] content = new GameObject[3];
        public readonly CountingBuilding[] buildings = new CountingBuilding[3];

        public Stage(GameLevelType force)
        {
            for (var i = 0; i < 3; i++)
            {
                fences[i] = new GameObject("fence" + i);
                content[i] = new GameObject("content" + i);
                buildings[i] = content[i].AddComponent<CountingBuilding>();
                // Adding i to the enum value gives each pad the next locked level. The pads stand
                // 4 apart, and each gets its own content and building, so opening one can't show
                // up on another.
                pads[i] = EconomyTemplates.CreatePayPad(LockedUnitType.lockedLevel2 + i, 100, new Vector3(i * 4, 0, 0),
                    unlockedUnit: content[i], buildingStorageBase: buildings[i]);
                locked[i] = pads[i].gameObject;
                w.scene.Add(fences[i]);
                w.scene.Add(locked[i]);
                w.scene.Add(content[i]);
            }
            w.AddGameManager(force, fences, locked);
            w.AddHud();
            w.AddWallets();
            // Load comes after everything is in the scene and the manager has its arrays; two
            // frames then pass before a test reads the layout.
            w.scene.Load();
            w.Step(2);
        }

        public bool[] FencesShown => fences.Select(f => f.activeSelf).ToArray();
        public bool[] LockedShown => locked.Select(f => f.activeSelf).ToArray();
        /// <summary>
        /// All three signs must agree, so a pad that is flagged paid but still shows its locked
        /// unit, or hides its content, reads as 0.
        /// </summary>
        public bool[] Paid => pads.Select(p => p.isPricePaid && !p.lockedUnit!.activeSelf && p.unlockedUnit!.activeSelf).ToArray();

        public void Dispose() => w.Dispose();
    }

    [Theory]
    [InlineData(GameLevelType.zero, "100", "000", "000")]
    [InlineData(GameLevelType.first, "100", "110", "100")]
    [InlineData(GameLevelType.second, "010", "111", "010")]
    [InlineData(GameLevelType.third, "001", "111", "011")]
    public void A_forced_stage_lays_out_its_fences_and_opens_the_earlier_stage_pads(GameLevelType force,
        string fences, string lockedShown, string paid)
    {
        using var s = new Stage(force);

        Assert.Equal(fences, Bits(s.FencesShown));
        Assert.Equal(lockedShown, Bits(s.LockedShown));
        Assert.Equal(paid, Bits(s.Paid));
        // An opened pad tells its building exactly once; a second notice would fail here just as a
        // missing one would.
        for (var i = 0; i < 3; i++) Assert.Equal(paid[i] == '1' ? 1 : 0, s.buildings[i].employeesAssigned);
        Assert.Equal(GameLevelType.none, s.w.manager!.GetGameLevelType());
    }

    /// <summary>
    /// Index 0 comes first, so true, false, false becomes "100".
    /// </summary>
    private static string Bits(bool[] b) => string.Concat(b.Select(x => x ? '1' : '0'));

    [Fact]
    public void Forced_third_starts_rich_keeps_pad_0_payable_and_never_touches_the_save_file()
    {
        using var s = new Stage(GameLevelType.third);
        var w = s.w;

        Assert.True(w.manager!.isGameInLevelTestMode);
        Assert.Equal(5000, w.coins!.GetCoins());
        Assert.Equal(50, w.diamonds!.GetDiamonds());
        Assert.Equal("5000", w.hud!.coinCountText.text);
        Assert.Contains("test data : 5000", w.log.lines);
        Assert.DoesNotContain(w.log.lines, l => l.StartsWith("str level"));
        Assert.Empty(w.analytics.started);
        Assert.Equal("100", s.pads[0].priceText!.text);

        // Locked level 0 is shown but still takes payment.
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        var body = player.AddComponent<BoxCollider>();
        w.scene.Add(player);
        ((Component)s.pads[0]).OnTriggerEnter(body);
        // Gives the payment time to run to its end; the price of 100 takes the coins from 5000 to
        // 4900.
        w.StepSeconds(2f);
        w.Step(100);
        Assert.True(s.pads[0].isPricePaid);
        Assert.Equal(4900, w.coins.GetCoins());
        Assert.Equal(1, s.buildings[0].employeesAssigned);

        // Nothing is recorded, and nothing is read or written.
        Assert.False(w.manager.IsThisUnitUnlocked(nameof(LockedUnitType.lockedLevel2)));
        // Pad 0 has just been paid, yet the list of unlocked units must stay empty in a forced
        // stage.
        Assert.Empty(w.manager.gameSaveData.unlockedUnitTypesList);
        Assert.Equal((true, 0, 0), w.manager.GetUnitSaveAndProductCountInfo("WineFactory1"));
        w.scene.SendAppFocus(false);
        w.scene.SendAppFocus(true);
        w.scene.SendAppPause(true);
        // Disposed before the checks, so that a write at shutdown would show as well. The using
        // statement disposes the world again at the end, so GameWorld must accept a second
        // Dispose.
        w.Dispose();
        Assert.Empty(w.storage.files);
        Assert.DoesNotContain(w.log.lines, l => l.Contains("json") || l.Contains("No File"));
        Assert.Equal(new[] { (false, 4900) }, w.analytics.finished);
    }

    [Fact]
    public void A_forced_stage_ignores_the_save_file_on_disk_and_leaves_it_as_it_was()
    {
        var w = new GameWorld();
        // The file is in place before the manager and the load. If it were read, coins would be 7
        // and not 5000.
        w.PutSave("{\"coins\":7}");
        w.AddGameManager(GameLevelType.first);
        w.scene.Load();
        w.Step();
        w.scene.SendAppFocus(false);

        Assert.Equal(5000, w.manager!.gameSaveData.coins);
        Assert.Equal(50, w.manager.gameSaveData.diamonds);
        // The record says third although first was forced, so it can't be used to tell which stage
        // was forced.
        Assert.Equal(GameLevelType.third, w.manager.gameSaveData.gamelevelType);
        w.Dispose();
        // Compared after the focus loss and the disposal, so a write at either would show as
        // changed text or as a second file.
        Assert.Equal("{\"coins\":7}", w.SaveText);
        Assert.Single(w.storage.files);
    }
}
