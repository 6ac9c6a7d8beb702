using Farm.Tests.Shared;
using System.Text.RegularExpressions;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Game.Tests.Level;

/// <summary>
/// The autoplay bot plays the real farm from a fresh save through the player's input alone,
/// stepped headless at 40 frames per second, and the game keeps what it achieved.
/// </summary>
[RunsLong]
public sealed class AutoplayTests : IDisposable
{
    internal const float Dt = 0.025f;
    internal const int FramesPerMinute = 40 * 60;

    private readonly List<TestFarm> _farms = new();

    public void Dispose()
    {
        foreach (var f in _farms) f.Dispose();
    }

    /// <summary>The farm, loaded; a given storage carries a save from an earlier run.</summary>
    private TestFarm NewFarm(MemoryStorage? storage = null)
    {
        var farm = new TestFarm(storage: storage);
        _farms.Add(farm);
        return farm;
    }

    /// <summary>Runs the session until it finishes or the frames run out; returns the pads in the order they were paid.</summary>
    private static List<LockedUnitType> Play(AutoplayRun run, FarmMap map, int maxFrames)
    {
        var order = new List<LockedUnitType>();
        var seen = new bool[map.padChain.Count];
        for (var f = 0; f < maxFrames && !run.isFinished; f++)
        {
            run.Step(Dt);
            for (var i = 0; i < seen.Length; i++)
            {
                if (seen[i] || !map.padChain[i].isPricePaid) continue;
                seen[i] = true;
                order.Add(map.padChain[i].lockedUnitType);
            }
        }
        return order;
    }

    private static SaveData ReadSave(MemoryStorage storage)
    {
        var path = JsonController.SavePath(storage);
        Assert.True(storage.FileExists(path), "the game wrote no save file");
        Assert.True(SaveJson.TryRead(storage.ReadAllBytes(path), out var record, out var problem), problem);
        return record;
    }

    [Fact]
    public void From_a_fresh_save_the_bot_reaches_stage_first_by_working_the_field_selling_and_paying_the_first_pads()
    {
        var farm = NewFarm();
        var run = new AutoplayRun(farm.scene, farm.map, new GameOptions { untilStage = GameLevelType.first, maxMinutes = 15 });

        var paid = Play(run, farm.map, 15 * FramesPerMinute);

        Assert.Equal("stage", run.stopReason);
        Assert.Equal(GameLevelType.first, run.stage);
        Assert.True(run.gameMinutes < 10, $"stage first took {run.gameMinutes:0.0} game minutes");
        Assert.Equal(FarmMap.ChainOrder[..3], paid);
        // The field was worked with the HUD's tools: sow, water and harvest at least once each.
        Assert.True(run.bot.taps >= 3, $"{run.bot.taps} taps");
        Assert.True(farm.map.wineFactory.gameObject.activeInHierarchy);
        // The controls card a fresh save shows was put away, so the window shows the farm.
        Assert.False(farm.map.firstRunCard.shown);
        Assert.Equal(0, farm.scene.exceptionCount);
    }

    /// <summary>The bot's hour: a class of its own, so that it runs beside the shorter sessions.</summary>
    [RunsLong]
    public sealed class ToStageThird : IDisposable
    {
        private readonly AutoplayTests _farms = new();

        public void Dispose() => _farms.Dispose();

        [Fact]
        public void From_a_fresh_save_the_bot_reaches_stage_third_within_an_hour_and_a_restart_shows_everything_it_paid()
        {
            var farm = _farms.NewFarm();
            var run = new AutoplayRun(farm.scene, farm.map, new GameOptions { untilStage = GameLevelType.third, maxMinutes = 60 });

            var paid = Play(run, farm.map, 60 * FramesPerMinute + 1);

            Assert.Equal("stage", run.stopReason);
            Assert.Equal(GameLevelType.third, run.stage);
            Assert.True(run.gameMinutes <= 60, $"stage third took {run.gameMinutes:0.0} game minutes");
            // Every pad up to the pasture's, in the order of the chain.
            var upToThird = Array.IndexOf(FarmMap.ChainOrder, LockedUnitType.lockedLevel3) + 1;
            Assert.Equal(FarmMap.ChainOrder[..upToThird], paid);
            Assert.Equal(0, farm.scene.exceptionCount);
            var coins = CoinManager.Of(farm.scene)!.coins;
            // The last pad's reward may still be falling: the save counts it already.
            var wallet = DiamondManager.Of(farm.scene)!;
            var diamonds = wallet.diamonds + wallet.pendingRewards;

            // Quitting saves through the game's own path.
            farm.scene.End();
            var save = ReadSave(farm.storage);
            Assert.Equal(paid.Select(p => p.ToString()), save.unlockedUnitTypesList);
            Assert.Equal(GameLevelType.third, save.gamelevelType);
            Assert.Equal(coins, save.coins);

            // The next start shows what was paid, and the stage and wallets are back. A pad shown by a
            // paid pad checks the registry in its first frame, so the chain unfolds one pad per frame.
            var again = _farms.NewFarm(farm.storage);
            for (var i = 0; i < FarmMap.ChainOrder.Length; i++) again.scene.Step(Dt);
            foreach (var pad in again.map.padChain)
            {
                var wasPaid = paid.Contains(pad.lockedUnitType);
                Assert.True(wasPaid == pad.isPricePaid, $"{pad.lockedUnitType}: paid {pad.isPricePaid} after the restart");
                if (!wasPaid) continue;
                Assert.False(pad.lockedUnit!.activeSelf, $"{pad.lockedUnitType} still shows its locked look");
                Assert.True(pad.unlockedUnit!.activeInHierarchy, $"{pad.lockedUnitType} does not show what it opened");
            }
            Assert.Equal(GameLevelType.third, GameManager.Of(again.scene)!.GetGameLevelType());
            Assert.Equal(coins, CoinManager.Of(again.scene)!.coins);
            Assert.Equal(diamonds, DiamondManager.Of(again.scene)!.diamonds);
            Assert.True(again.map.Pad(LockedUnitType.lockedSheepFarm1).gameObject.activeInHierarchy, "the pasture's first pad is not shown");
            Assert.True(again.map.fences[2].activeSelf);
            Assert.False(again.map.fences[0].activeSelf);
            Assert.False(again.map.fences[1].activeSelf);
        }
    }

    [Fact]
    public void The_bot_achieves_nothing_when_its_input_does_not_reach_the_game()
    {
        var farm = NewFarm();
        var start = farm.map.player.transform.position;
        // The bot writes its input, but the scene listens to no one.
        var bot = new AutoplayBot(farm.scene, farm.map, new ScriptedInput());
        farm.scene.input = new NoInput();

        for (var f = 0; f < FramesPerMinute; f++)
        {
            bot.Tick();
            farm.scene.Step(Dt);
        }

        Assert.Equal(start, farm.map.player.transform.position);
        Assert.Equal(20, CoinManager.Of(farm.scene)!.coins);
        Assert.All(farm.map.padChain, p => Assert.False(p.isPricePaid));
        Assert.Equal(FieldState.Empty, farm.map.grapeField1.cropFieldState);
    }

    public static TheoryData<GameLevelType, double, int, string> StopConditions => new()
    {
        // The stage asked for is already the game's: the session ends after its first frame.
        { GameLevelType.zero, 0, 1, "stage" },
        // A quarter of a game minute is 600 frames.
        { GameLevelType.none, 0.25, 600, "time" },
        { GameLevelType.third, 0.25, 600, "time" },
    };

    [Theory]
    [MemberData(nameof(StopConditions))]
    public void A_session_stops_at_its_stage_or_its_time_and_sums_up_in_one_line(GameLevelType until, double minutes, int frames, string reason)
    {
        var farm = NewFarm();
        var run = new AutoplayRun(farm.scene, farm.map, new GameOptions { untilStage = until, maxMinutes = minutes });

        var stepped = 0;
        while (!run.isFinished && stepped < 10 * frames)
        {
            run.Step(Dt);
            stepped++;
        }

        Assert.Equal(frames, stepped);
        Assert.Equal(reason, run.stopReason);
        Assert.Matches(new Regex(@"^autoplay: stage (zero|first|second|third) after \d+\.\d game minutes, \d+ coins$"), run.summary);
        Assert.StartsWith($"autoplay: stage {run.stage} after {run.gameMinutes:0.0} game minutes", run.summary, StringComparison.Ordinal);
        Assert.EndsWith($", {CoinManager.Of(farm.scene)!.coins} coins", run.summary, StringComparison.Ordinal);

        // Finished, the bot lets go: the player stands still.
        var at = farm.map.player.transform.position;
        for (var i = 0; i < 20; i++) run.Step(Dt);
        Assert.Equal(at, farm.map.player.transform.position);
    }

    [Fact]
    public void A_session_without_a_goal_runs_until_it_is_stopped()
    {
        var farm = NewFarm();
        var run = new AutoplayRun(farm.scene, farm.map, new GameOptions());
        Assert.False(run.hasGoal);
        for (var i = 0; i < 400; i++) run.Step(Dt);
        Assert.False(run.isFinished);
        Assert.Null(run.summary);

        run.Stop();

        Assert.True(run.isFinished);
        Assert.Matches(@"^autoplay: stage zero after 0\.2 game minutes, \d+ coins$", run.summary);
    }
}
