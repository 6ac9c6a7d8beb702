using Farm.Tests.Shared;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Farm.Game.Core;
using Xunit.Abstractions;

namespace Farm.Desktop.Tests;

/// <summary>
/// The built program playing by itself (headless autoplay) as a long game would go: it saves on its
/// own while it plays, so a kill loses at most the last half minute of play, and the quit signals
/// end it cleanly with a save. Every run logs each save as
/// "saved (why) after T s of play: stage S, C coins, P pads paid", which these tests read back.
/// </summary>
[RunsLong]
public sealed partial class LongRunSaveTests
{
    private readonly ITestOutputHelper _output;

    public LongRunSaveTests(ITestOutputHelper output) => _output = output;

    /// <summary>Seconds of play a periodic save may come after the one before: half a minute and a frame.</summary>
    private const double MostBetweenSaves = GameManager.PeriodicSaveSeconds + 0.05;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    private sealed record Save(string reason, double playSeconds, int stage, int coins, int pads);

    [GeneratedRegex(@"^saved \((?<reason>[^)]+)\) after (?<t>[0-9.]+) s of play: stage (?<stage>-?\d+), (?<coins>-?\d+) coins, (?<pads>\d+) pads paid$")]
    private static partial Regex SaveLine();

    [GeneratedRegex(@"^nothing new to save after (?<t>[0-9.]+) s of play$")]
    private static partial Regex QuietLine();

    /// <summary>
    /// A periodic look that found everything as last saved: what a kill after it loses began there,
    /// so the half minute counts from it (the state is the last save's).
    /// </summary>
    private static double? ParseQuietLook(string line)
    {
        var m = QuietLine().Match(line);
        return m.Success ? double.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture) : null;
    }

    private static Save? ParseSave(string line)
    {
        var m = SaveLine().Match(line);
        if (!m.Success) return null;
        int I(string g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Save(m.Groups["reason"].Value, double.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture), I("stage"), I("coins"), I("pads"));
    }

    /// <summary>A running copy of the program, its log lines (standard error) as they come.</summary>
    private sealed class Run : IDisposable
    {
        public readonly Process process;
        private readonly List<string> _lines = new();
        private readonly ManualResetEventSlim _loaded = new();
        private readonly ManualResetEventSlim _firstSave = new();

        public Run(string folder)
        {
            process = RealProgram.Start(new[] { "--data-dir", folder, "--headless", "--autoplay" });
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_lines) _lines.Add(e.Data);
                if (e.Data.StartsWith("str level : ", StringComparison.Ordinal)) _loaded.Set();
                if (e.Data.StartsWith("saved (", StringComparison.Ordinal)) _firstSave.Set();
            };
            process.BeginErrorReadLine();
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
        }

        public bool WaitLoaded() => _loaded.Wait(TimeSpan.FromSeconds(60));

        /// <summary>Waits until the log has <paramref name="count"/> lines (the game logs as it plays, whatever the machine's speed).</summary>
        public bool WaitLines(int count)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !process.HasExited)
            {
                lock (_lines)
                    if (_lines.Count >= count) return true;
                Thread.Sleep(1);
            }
            return false;
        }
        public bool WaitFirstSave() => _firstSave.Wait(TimeSpan.FromSeconds(60));

        public string[] lines
        {
            get
            {
                lock (_lines) return _lines.ToArray();
            }
        }

        public bool End(int seconds = 60)
        {
            var ended = process.WaitForExit(TimeSpan.FromSeconds(seconds));
            if (!ended) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return ended;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            _loaded.Dispose();
            _firstSave.Dispose();
        }
    }

    private static SaveData? ReadSave(string folder) =>
        File.Exists(Path.Combine(folder, JsonController.FileName)) &&
        SaveJson.TryRead(File.ReadAllBytes(Path.Combine(folder, JsonController.FileName)), out var r, out _) ? r : null;

    private static bool Holds(SaveData record, Save save) =>
        ((int)record.gamelevelType, record.coins, record.unlockedUnitTypesList.Count) == (save.stage, save.coins, save.pads);

    /// <summary>The quit signals: a class of their own, so that they run beside the kills.</summary>
    public sealed class QuitSignal
    {
        /// <summary>Whether this test process was started with the signal ignored, as the game it starts then is.</summary>
        private static bool IgnoredByThisProcess(int signal)
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) >> (signal - 1) & 1) == 1;
        }

        public static TheoryData<string, int> QuitSignals() => new() { { "SIGTERM", 15 }, { "SIGINT", 2 }, { "SIGHUP", 1 } };

        [Theory]
        [MemberData(nameof(QuitSignals))]
        public void A_quit_signal_ends_the_game_cleanly_with_a_save(string name, int signal)
        {
            using var tmp = new TempFolder();
            using var run = new Run(tmp.path);
            Assert.True(run.WaitFirstSave(), "the game never saved while playing:\n" + string.Join("\n", run.lines));
            Thread.Sleep(300);

            Assert.Equal(0, kill(run.process.Id, signal));
            if (IgnoredByThisProcess(signal))
            {
                // Started with the signal ignored (a shell's background job ignores SIGINT, so that
                // Ctrl+C stops only what runs in front): the game keeps that and plays on, and the
                // terminating signal still ends it the same clean way.
                Assert.False(run.process.WaitForExit(1500), $"the game ended on {name}, which it was started ignoring");
                Assert.Equal(0, kill(run.process.Id, 15));
            }
            Assert.True(run.End(), $"the game did not end within a minute of {name}");

            Assert.Equal(0, run.process.ExitCode);
            var saves = run.lines.Select(ParseSave).OfType<Save>().ToList();
            Assert.Equal("end", saves[^1].reason);
            var record = ReadSave(tmp.path);
            Assert.NotNull(record);
            Assert.True(Holds(record, saves[^1]), $"the file holds stage {record.gamelevelType}, {record.coins} coins, " +
                $"{record.unlockedUnitTypesList.Count} pads; the last save said {saves[^1]}");
        }
    }

    /// <summary>
    /// Fifty kills with SIGKILL at random moments of autoplay (after a random number of the lines the
    /// game logs as it plays, so the moments spread over play whatever the machine's speed), in five
    /// folders side by side, each
    /// folder's game restarted after every kill from what it saved. In every run the saves come at
    /// most half a minute of play apart (the first one too), so the game never held more than that
    /// unsaved; after every kill the file is the last save the run reported (or the one it was
    /// writing), and the next run loads it cleanly and goes on from it. The seed is printed;
    /// FARM_KILL_SEED repeats a schedule.
    /// </summary>
    [Fact]
    public void Killing_the_playing_game_at_random_moments_loses_at_most_half_a_minute_of_play()
    {
        const int lanes = 5, killsPerLane = 10;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("FARM_KILL_SEED"), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out var s) ? s : Environment.TickCount & 0x7fffffff;
        _output.WriteLine($"seed {seed} (FARM_KILL_SEED={seed} repeats it)");
        var results = new string?[lanes];
        var summaries = new string[lanes];
        using var root = new TempFolder();
        Parallel.For(0, lanes, lane =>
        {
            var folder = root["lane" + lane];
            Directory.CreateDirectory(folder);
            results[lane] = KillLane(folder, new Random(seed + lane * 7919), killsPerLane, out summaries[lane]);
        });
        foreach (var summary in summaries) _output.WriteLine(summary);
        var problems = results.Where(r => r != null).ToList();
        Assert.True(problems.Count == 0, $"seed {seed}:\n" + string.Join("\n", problems));
    }

    private static string? KillLane(string folder, Random random, int kills, out string summary)
    {
        var saves = 0;
        var periodic = 0;
        var inFlight = 0;
        var longestGap = 0.0;
        var furthestStage = 0;
        summary = $"{Path.GetFileName(folder)}: not started";
        for (var k = 0; k < kills; k++)
        {
            var before = ReadSave(folder);
            using var run = new Run(folder);
            if (!run.WaitLoaded()) return $"{folder} run {k}: the game did not load within a minute";
            // A random moment of play: after a random number of the lines the game logs as it plays.
            var logged = random.Next(10, 300);
            if (!run.WaitLines(logged)) return $"{folder} run {k}: the game stopped logging before {logged} lines";
            Thread.Sleep(random.Next(0, 20));
            run.process.Kill();
            run.End();
            var lines = run.lines;
            var where = $"{Path.GetFileName(folder)} run {k} (killed after {lines.Length} log lines)";

            // The restart loaded what the killed run before it had saved, cleanly.
            var level = lines.First(l => l.StartsWith("str level : ", StringComparison.Ordinal));
            var expectedLevel = before == null ? 1 : (int)before.gamelevelType;
            if (level != "str level : " + expectedLevel) return $"{where}: it loaded {level}, the file held stage {expectedLevel}";
            if (lines.FirstOrDefault(l => l.Contains("unreadable", StringComparison.Ordinal) || l.Contains("backup", StringComparison.Ordinal)
                    || l.Contains("could not", StringComparison.Ordinal)) is { } trouble)
                return $"{where}: {trouble}";

            // Saves came at most half a minute of play apart, or a look in between found nothing new
            // to save (the half minute starts again from it).
            var runSaves = lines.Select(ParseSave).OfType<Save>().ToList();
            var last = new Save("start", 0, expectedLevel, before?.coins ?? 20, before?.unlockedUnitTypesList.Count ?? 0);
            var since = 0.0;
            foreach (var line in lines)
            {
                if (ParseQuietLook(line) is { } quiet)
                {
                    if (quiet - since > MostBetweenSaves)
                        return $"{where}: {quiet - since:0.0} s of play went by before the look at {quiet:0.00} s";
                    since = quiet;
                    continue;
                }
                if (ParseSave(line) is not { } save) continue;
                var gap = save.playSeconds - since;
                if (gap > MostBetweenSaves)
                    return $"{where}: {gap:0.0} s of play went by between two saves ({last} and {save})";
                if (save.pads < last.pads || save.stage < last.stage) return $"{where}: progress went back from {last} to {save}";
                longestGap = Math.Max(longestGap, gap);
                last = save;
                since = save.playSeconds;
            }
            saves += runSaves.Count;
            periodic += runSaves.Count(v => v.reason == "periodic");

            // The file is the last save reported, or the one being written when the kill came.
            var after = ReadSave(folder);
            // Killed before its first save (under half a minute into a fresh game): nothing to keep yet.
            if (after == null && before == null && runSaves.Count == 0 && !File.Exists(Path.Combine(folder, JsonController.FileName))) continue;
            if (after == null) return $"{where}: Saves.json is missing or does not read after the kill";
            if (!Holds(after, last))
            {
                if (after.unlockedUnitTypesList.Count < last.pads || (int)after.gamelevelType < last.stage)
                    return $"{where}: the file holds stage {after.gamelevelType}, {after.coins} coins, " +
                           $"{after.unlockedUnitTypesList.Count} pads, older than the last save reported ({last})";
                inFlight++;
            }
            furthestStage = Math.Max(furthestStage, (int)after.gamelevelType);
        }
        if (periodic == 0) return $"{Path.GetFileName(folder)}: {saves} saves in {kills} runs, none of them periodic";
        summary = $"{Path.GetFileName(folder)}: {kills} kills, {saves} saves reported ({periodic} periodic), {inFlight} kills during a write, " +
                  $"saves at most {longestGap:0.0} s of play apart, reached stage {(GameLevelType)furthestStage}";
        return null;
    }
}
