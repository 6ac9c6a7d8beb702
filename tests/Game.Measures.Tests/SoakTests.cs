using System.Globalization;
using Farm.Desktop;
using Farm.Game.Core;
using Xunit.Abstractions;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// The soak: the autoplay bot plays the whole farm headless on the desktop platform, with bursts
/// of focus changes and reloads from disk, for 10 minutes of game time in the default run. Set
/// FARM_SOAK_MINUTES for a longer run (480 for the 8-hour soak) and FARM_SOAK_SEED to repeat one;
/// the seed and a summary are printed either way.
/// </summary>
[Trait("Category", "Soak")]
[Collection(RunsAlone.Name)]
public sealed class SoakTests
{
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_game_plays_on_through_focus_changes_and_reloads_without_a_fault()
    {
        var minutes = double.TryParse(Environment.GetEnvironmentVariable("FARM_SOAK_MINUTES"), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 10.0;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("FARM_SOAK_SEED"), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var s) ? s : Environment.TickCount & 0x7fffffff;
        _output.WriteLine($"soak of {minutes} game minutes, seed {seed} (FARM_SOAK_SEED={seed} repeats it)");

        using var folder = new ScratchFolder("farm-soak-");
        string? problem;
        string lastSession;
        using (var soak = new Soak(folder.path, seed, _output.WriteLine))
        {
            problem = soak.Run(minutes);
            _output.WriteLine(soak.Summary());
            if (problem != null) _output.WriteLine($"the failing session is kept: grapevine-farm --replay {soak.KeepRecording()}");
            Assert.True(problem == null, $"seed {seed}: {problem}");
            lastSession = soak.recordingPath;
            Assert.True(soak.reloads >= 1 && soak.focusBursts >= 1, "the run had no reload or no focus burst");
            Assert.True(GameManager.Of(soak.scene)!.gameSaveData.unlockedUnitTypesList.Count >= 1, "the player paid no pad");
            // Memory stays flat: the heap at the end holds no more than a little over the least seen.
            Assert.True(soak.memorySamples[^1] <= soak.memorySamples.Min() + (32L << 20), "managed memory grew: " + soak.Summary());
        }

        // The last session, focus bursts and all, replays to the save it ended with.
        var verdict = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(new DesktopOptions { dataDir = "", replay = lastSession }, verdict, error));
        Assert.Contains("matches the recording", verdict.ToString());
        Assert.Equal("", error.ToString());
    }
}
