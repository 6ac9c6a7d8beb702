/*
 * Builds the desktop platform, its log and its analytics on real files in a temporary folder and
 * reads those files back. The first test goes through DesktopPlatform.Create, which wires storage,
 * device, haptics and log together; the others construct DesktopLog or DesktopAnalytics directly.
 * Logs are disposed before their files are read or a second log is opened on the same folder, so
 * the order of the using blocks matters.
 */
using System.Text.Json;
using Farm.Desktop.Platform;
using Farm.Engine.Platform;

namespace Farm.Desktop.Tests;

public sealed class DesktopPlatformTests
{
    [Fact]
    public void The_platform_lives_in_one_data_folder_that_it_creates()
    {
        using var tmp = new TempFolder();
        // Neither "new" nor "new/data" exists yet, so Create has to make both levels.
        var dir = tmp["new/data"];
        using var console = new StringWriter();
        using (var platform = DesktopPlatform.Create(dir, console, seed: 3))
        {
            Assert.True(Directory.Exists(dir));
            Assert.Equal(dir, platform.services.storage.persistentDataPath);
            Assert.Same(platform.device, platform.services.device);
            Assert.False(platform.services.haptics.isMobilePlatform);
            platform.services.log.Line("hello");
        }
        // Read after the inner block has disposed the platform; one Line call must have reached
        // both the console writer and the log file.
        Assert.Contains("hello", console.ToString());
        Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, DesktopLog.FileName)));
    }

    [Fact]
    public void Each_run_starts_a_fresh_log_and_keeps_the_previous_one()
    {
        using var tmp = new TempFolder();
        using (var first = new DesktopLog(tmp.path, TextWriter.Null)) first.Line("first run");
        // Opening the second log is what moves "first run" to the previous file; the first log is
        // already closed by then.
        using (var second = new DesktopLog(tmp.path, TextWriter.Null)) second.Line("second run");
        Assert.Equal("second run", File.ReadAllText(tmp[DesktopLog.FileName]).Trim());
        Assert.Equal("first run", File.ReadAllText(tmp[DesktopLog.PreviousFileName]).Trim());
    }

    [Fact]
    public void Level_reports_are_json_lines_in_a_local_file_and_in_the_log()
    {
        using var tmp = new TempFolder();
        var log = new MemoryLog();
        // A fixed clock in UTC makes the time field exact: 03:04:05 is written with three decimals
        // and a Z.
        var analytics = new DesktopAnalytics(tmp.path, log, () => new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero));

        analytics.LevelStarted("1");
        analytics.LevelFinished(false, 20);
        analytics.LevelFinished(true, 0);

        var lines = File.ReadAllLines(tmp[DesktopAnalytics.FileName]);
        Assert.Equal(3, lines.Length);
        using (var started = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("levelStarted", started.RootElement.GetProperty("event").GetString());
            Assert.Equal("1", started.RootElement.GetProperty("level").GetString());
            Assert.Equal("2025-01-02T03:04:05.000Z", started.RootElement.GetProperty("time").GetString());
        }
        using (var finished = JsonDocument.Parse(lines[1]))
        {
            Assert.False(finished.RootElement.GetProperty("success").GetBoolean());
            Assert.Equal(20, finished.RootElement.GetProperty("score").GetInt32());
        }
        using (var success = JsonDocument.Parse(lines[2])) Assert.True(success.RootElement.GetProperty("success").GetBoolean());
        // Each report goes to the log as well, as the same kind of JSON object behind the word
        // "analytics".
        Assert.Equal(3, log.lines.Count(l => l.StartsWith("analytics {", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_analytics_file_that_cannot_be_written_is_reported_once()
    {
        using var tmp = new TempFolder();
        // A plain file stands where the data folder should be, so no report file can be created
        // beneath it.
        File.WriteAllText(tmp["blocker"], "");
        var log = new MemoryLog();
        var analytics = new DesktopAnalytics(tmp["blocker"], log);
        analytics.LevelStarted("1");
        analytics.LevelFinished(false, 3);
        // Both reports still reach the log although neither could be stored, while the complaint
        // about the file appears for the first failure and is not repeated.
        Assert.Equal(2, log.lines.Count(l => l.StartsWith("analytics {", StringComparison.Ordinal)));
        Assert.Single(log.lines, l => l.Contains("cannot be written"));
    }
}
