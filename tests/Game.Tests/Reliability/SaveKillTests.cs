using Farm.Tests.Shared;
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// The save-crash program (tests/SaveCrashHarness) saves numbered records through the game's own
/// save path on the desktop storage, in a folder of its own, and is killed with SIGKILL at random
/// moments: mostly a few milliseconds into its save loop, sometimes while it is still starting.
/// After every kill Saves.json holds exactly the last acknowledged record or the next one, the
/// backup (when present) exactly the record before that or the same, nothing was taken for a bad
/// file, and the next start of the program loads what the file holds. Several folders run side by
/// side. The seed is printed; SAVE_CRASH_SEED repeats a schedule, SAVE_CRASH_RUNS sets the number
/// of kills (500 by default).
/// </summary>
[RunsLong]
public sealed class SaveKillTests
{
    private readonly ITestOutputHelper _output;

    public SaveKillTests(ITestOutputHelper output) => _output = output;

    private static readonly string[] AllowedFiles =
    {
        "Saves.json", "Saves.json.bak", "Saves.json.tmp", "Saves.json.bak.tmp",
    };

    [Fact]
    public async Task Killing_the_game_while_it_saves_never_loses_or_mixes_a_record()
    {
        var seed = EnvInt("SAVE_CRASH_SEED") ?? Environment.TickCount & 0x7fffffff;
        var runs = EnvInt("SAVE_CRASH_RUNS") ?? 500;
        _output.WriteLine($"seed {seed} (SAVE_CRASH_SEED={seed} repeats the schedule), {runs} kills");
        var program = HarnessProgram.Locate();
        // A lane a processor (one left for the rest of the run): each lane is one short program at a
        // time and the test process waiting on it, so this many keep the processors busy.
        var lanes = Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

        var root = Directory.CreateTempSubdirectory("save-kill-");
        try
        {
            var results = new LaneResult[lanes];
            // Threads of their own: a lane blocks its thread for the whole test.
            var work = Enumerable.Range(0, lanes).Select(lane => Task.Factory.StartNew(() =>
            {
                var share = runs / lanes + (lane < runs % lanes ? 1 : 0);
                results[lane] = RunLane(program, Path.Combine(root.FullName, "lane" + lane), seed + lane * 7919, share);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
            await Task.WhenAll(work);

            foreach (var r in results) _output.WriteLine(r.Summary());
            var problems = results.Where(r => r.problem != null).Select(r => r.problem!).ToList();
            Assert.True(problems.Count == 0, $"seed {seed}: " + string.Join("\n", problems));
            Assert.Equal(runs, results.Sum(r => r.kills));
            Assert.True(results.Sum(r => r.acks) > 0, $"seed {seed}: no save was acknowledged in {runs} runs");
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private sealed class LaneResult
    {
        public string folder = "";
        public int kills, acks, beforeStart, unacknowledgedSaves, leftoverTemps;
        public string? problem;

        public string Summary() =>
            $"{Path.GetFileName(folder)}: {kills} kills, {acks} acknowledged saves, {beforeStart} kills before the game had loaded, " +
            $"{unacknowledgedSaves} saves in place but not acknowledged, {leftoverTemps} temporary files left" +
            (problem != null ? $"; FAILED: {problem}" : "");
    }

    private static LaneResult RunLane(string program, string folder, int seed, int kills)
    {
        var result = new LaneResult { folder = folder };
        var random = new Random(seed);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Saves.json"), CrashRecords.Bytes(0));
        var onDisk = 0;
        for (var run = 0; run < kills; run++)
        {
            var early = random.Next(100) < 15;
            var delayMs = early ? random.Next(150) : random.Next(12);
            var outcome = RunOnce(program, folder, early, delayMs);
            result.kills++;
            var where = $"{Path.GetFileName(folder)} run {run} ({(early ? $"killed {delayMs} ms after launch" : $"killed {delayMs} ms after loading")})";
            var problem = Check(folder, outcome, onDisk, out var nowOnDisk, result);
            if (problem != null)
            {
                result.problem = $"{where}: {problem}; program said: {string.Join(" | ", outcome.lines.TakeLast(5))}";
                return result;
            }
            onDisk = nowOnDisk;
        }
        // A last start loads what the file holds.
        var last = RunOnce(program, folder, early: false, delayMs: -1);
        if (last.start != onDisk) result.problem = $"the last start loaded record {last.start}, the file holds {onDisk}";
        return result;
    }

    private sealed record Outcome(List<string> lines, int? start, List<int> acks, bool failed, bool killed);

    /// <summary>
    /// Starts the program on the folder and kills it <paramref name="delayMs"/> ms after launch
    /// (<paramref name="early"/>) or after it reported its start; -1 lets it start and end by itself.
    /// </summary>
    private static Outcome RunOnce(string program, string folder, bool early, int delayMs)
    {
        var psi = new ProcessStartInfo(HarnessProgram.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(delayMs < 0 ? "0" : "20");
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("start ", StringComparison.Ordinal)) started.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var killed = false;
        if (delayMs >= 0)
        {
            if (!early && !started.Wait(TimeSpan.FromSeconds(60)))
                lines.Add("(no start line within a minute)");
            Thread.Sleep(delayMs);
            try
            {
                process.Kill(); // SIGKILL: no handler, no end-of-scene save
                killed = true;
            }
            catch (InvalidOperationException)
            {
                // It has ended already.
            }
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(60))) process.Kill();
        process.WaitForExit();

        int? start = null;
        var acks = new List<int>();
        var failed = false;
        foreach (var line in lines)
        {
            if (line.StartsWith("start ", StringComparison.Ordinal)) start = int.Parse(line[6..], CultureInfo.InvariantCulture);
            else if (line.StartsWith("ack ", StringComparison.Ordinal)) acks.Add(int.Parse(line[4..], CultureInfo.InvariantCulture));
            else if (line.StartsWith("failed", StringComparison.Ordinal) || line.StartsWith("stderr", StringComparison.Ordinal)) failed = true;
        }
        return new Outcome(lines, start, acks, failed, killed && process.ExitCode != 0);
    }

    private static string? Check(string folder, Outcome o, int onDisk, out int nowOnDisk, LaneResult stats)
    {
        nowOnDisk = onDisk;
        if (o.failed) return "the program reported a failure";
        if (!o.killed) return "the program ended before it was killed";
        if (o.start == null) stats.beforeStart++;
        else if (o.start != onDisk) return $"the game loaded record {o.start}, the file held {onDisk}";
        for (var i = 0; i < o.acks.Count; i++)
            if (o.acks[i] != onDisk + 1 + i) return $"acknowledgements out of order: {string.Join(",", o.acks)}";
        stats.acks += o.acks.Count;
        var lastAck = o.acks.Count > 0 ? o.acks[^1] : onDisk;

        foreach (var f in Directory.GetFiles(folder))
            if (!AllowedFiles.Contains(Path.GetFileName(f))) return $"unexpected file {Path.GetFileName(f)}";
        if (File.Exists(Path.Combine(folder, "Saves.json.tmp"))) stats.leftoverTemps++;

        var main = Path.Combine(folder, "Saves.json");
        if (!File.Exists(main)) return "Saves.json is gone";
        var number = CrashRecords.NumberOf(File.ReadAllBytes(main));
        if (number == null) return $"Saves.json is not one of the records: {Excerpt(main)}";
        if (number != lastAck && number != lastAck + 1) return $"Saves.json holds record {number}, the last acknowledged is {lastAck}";
        if (number == lastAck + 1) stats.unacknowledgedSaves++;

        var backup = main + ".bak";
        if (File.Exists(backup))
        {
            var b = CrashRecords.NumberOf(File.ReadAllBytes(backup));
            if (b == null) return $"Saves.json.bak is not one of the records: {Excerpt(backup)}";
            if (b != number && b != number - 1) return $"Saves.json.bak holds record {b}, Saves.json record {number}";
        }
        nowOnDisk = number.Value;
        return null;
    }

    private static string Excerpt(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return $"{bytes.Length} bytes \"{System.Text.Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, 80)])}\"";
    }

    private static int? EnvInt(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
