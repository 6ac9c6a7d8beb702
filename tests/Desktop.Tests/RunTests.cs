/*
 * Checks how a headless run is driven and ended, and what it leaves behind. Tests build a scene
 * with FarmGame.Build, step it through HeadlessRunner.Run with a frame limit, a bot or both, and
 * then inspect the ended scene, which can still be read. One test goes through Program.Run
 * instead, to see the printed line and the save on disk. The last checks the view volume on its
 * own, without a scene.
 */
using Farm.Tests.Shared;
using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Buildings;
using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Desktop.Tests;

[RunsLong]
public sealed class RunTests
{
    /// <summary>
    /// Counts OnDisable calls, which show from inside the scene whether ending it reached the
    /// components, and how often.
    /// </summary>
    private sealed class EndWatcher : Component
    {
        public int disables;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void A_counted_headless_run_steps_that_many_frames_then_ends_the_scene()
    {
        var scene = new Scene();
        FarmGame.Build(scene, new GameOptions());
        var watcher = new GameObject("watcher").AddComponent<EndWatcher>();
        scene.Add(watcher.gameObject);
        using var quit = new QuitSignal();

        HeadlessRunner.Run(scene, 40, quit);

        Assert.Equal(40, scene.time.frameCount);
        // 40 frames make one second, so a headless step is 1/40 s.
        Assert.Equal(1.0, scene.time.time, 4);
        Assert.True(scene.hasEnded);
        // Exactly one: 0 would mean the scene was dropped without being ended, 2 that it was ended
        // twice.
        Assert.Equal(1, watcher.disables);
        // The scene counts exceptions, so a run can come to its normal end in spite of one; this
        // rules that out.
        Assert.Equal(0, scene.exceptionCount);
    }

    [Fact]
    public void A_headless_autoplay_run_plays_until_its_stage_then_ends_the_scene_with_the_summary_taken()
    {
        var scene = new Scene();
        var map = FarmGame.Build(scene, new GameOptions());
        // The stage to stop at is given to the bot alone; the scene itself was built with plain
        // options.
        var options = new GameOptions { autoplay = true, untilStage = GameLevelType.first };
        var bot = new AutoplayRun(scene, map, options);
        using var quit = new QuitSignal();

        // With null there is no frame limit, so reaching the stage is what ends this run.
        HeadlessRunner.Run(scene, null, quit, bot);

        Assert.True(scene.hasEnded);
        Assert.Equal("stage", bot.stopReason);
        Assert.StartsWith("autoplay: stage first after ", bot.summary, StringComparison.Ordinal);
        Assert.Same(bot.input, scene.input);
        Assert.Equal(0, scene.exceptionCount);
    }

    [Fact]
    public void A_counted_headless_autoplay_run_stops_at_its_frames_even_before_its_stage()
    {
        var scene = new Scene();
        var map = FarmGame.Build(scene, new GameOptions());
        // The third stage is out of reach in 100 frames, so the frame limit must be what ends the
        // run.
        var bot = new AutoplayRun(scene, map, new GameOptions { autoplay = true, untilStage = GameLevelType.third });
        using var quit = new QuitSignal();

        HeadlessRunner.Run(scene, 100, quit, bot);

        Assert.Equal(100, scene.time.frameCount);
        Assert.True(scene.hasEnded);
        Assert.Equal("stopped", bot.stopReason);
        // 100 frames are 2.5 s, about 0.04 minutes, hence 0.0. The coins are left open.
        Assert.Matches(@"^autoplay: stage zero after 0\.0 game minutes, \d+ coins$", bot.summary);
    }

    [Fact]
    public void Quitting_a_headless_run_saves_the_counts_the_buildings_show()
    {
        // Kept in a variable so that the save can be read back after the run; the other services
        // are taken from an ordinary headless set.
        var storage = new MemoryStorage();
        var services = PlatformServices.CreateHeadless();
        var scene = new Scene(new PlatformServices
        {
            storage = storage,
            preferences = services.preferences,
            analytics = services.analytics,
            haptics = services.haptics,
            device = services.device,
            log = services.log,
            random = services.random,
        });
        var map = FarmGame.Build(scene, new GameOptions());
        // By the village the bot has fed the winery and taken wine from its grid many times.
        var bot = new AutoplayRun(scene, map, new GameOptions { autoplay = true, untilStage = GameLevelType.second });
        using var quit = new QuitSignal();

        HeadlessRunner.Run(scene, null, quit, bot);

        Assert.True(SaveJson.TryRead(storage.ReadAllBytes(JsonController.SavePath(storage)), out var save, out var problem), problem);
        var winery = save.unitsList.Single(u => u.unitName == "WineFactory1");
        // The save is compared with the live buildings after the run, so counts saved earlier and
        // changed since would fail here.
        Assert.Equal(map.wineFactory.mainProduct!.storedProductCount, winery.unitStoredProductCount);
        Assert.Equal(map.wineFactory.gridController!.GetTotalProductCountOnGrid(), winery.unitStoredProductCountOnGrid);
        // Not merely the record the winery wrote when it opened.
        Assert.NotEqual((0, ProductionFactoryController.InitialProductsOnGrid), (winery.unitStoredProductCount, winery.unitStoredProductCountOnGrid));
    }

    [Fact]
    public void The_program_with_headless_autoplay_prints_one_line_and_saves_what_the_bot_paid()
    {
        using var folder = new TempFolder();
        var options = new DesktopOptions
        {
            dataDir = folder.path,
            headless = true,
            autoplay = true,
            untilStage = GameLevelType.first,
        };
        var output = new StringWriter();

        var status = Program.Run(options, output);

        Assert.Equal(0, status);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The console must carry the summary and nothing else.
        Assert.Single(lines);
        // Splitting on \n leaves a \r on platforms that end lines with both, so it is trimmed
        // before matching.
        Assert.Matches(@"^autoplay: stage first after \d+\.\d game minutes, \d+ coins$", lines[0].TrimEnd('\r'));
        // Searches subfolders too, so a second save written elsewhere under the folder would be
        // caught.
        var save = Directory.GetFiles(folder.path, "Saves.json", SearchOption.AllDirectories);
        Assert.Single(save);
        Assert.True(SaveJson.TryRead(File.ReadAllBytes(save[0]), out var record, out var problem), problem);
        Assert.Equal(GameLevelType.first, record.gamelevelType);
        // The comparison includes order: the units must be listed in the order shown.
        Assert.Equal(new[] { "lockedGrapeShop1", "lockedGrapeSeller1", "lockedWineryFactory1" }, record.unlockedUnitTypesList);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -1, 0.5f, false)]     // behind the eye
    [InlineData(0, 0, -0.4f, 0.5f, true)]   // behind, but reaching past the near plane
    [InlineData(30, 0, 10, 1f, false)]      // far off to the right
    [InlineData(5, 0, 10, 1f, true)]
    [InlineData(0, 0, 250, 1f, false)]      // beyond the far plane
    [InlineData(0, 20, 10, 1f, false)]      // far above
    public void The_view_volume_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool seen)
    {
        // The eye is at the origin looking along +Z, with the near plane at 0.1 and the far one at
        // 200. A sphere is seen as soon as part of it reaches the volume: at z = -0.4 with radius
        // 0.5 it extends to 0.1 and counts, at z = -1 it ends at -0.5 and does not, and at z = 250
        // with radius 1 it begins at 249, beyond 200.
        var view = ViewVolume.For(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 45f, 16f / 9f, 0.1f, 200f);
        Assert.Equal(seen, view.Sees(new Vector3(x, y, z), radius));
    }
}
