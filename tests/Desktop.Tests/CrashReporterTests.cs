using System.Diagnostics;
using Farm.Desktop.Platform;

namespace Farm.Desktop.Tests;

public sealed class CrashReporterTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 14, 12, 0, 5, TimeSpan.Zero);
    private const string NoonReport = "crash-2026-03-14T12-00-05Z.txt";

    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("the barn\nfell over");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_crash_writes_a_time_named_report_with_the_stack_and_the_last_log_lines_and_says_where_in_one_line()
    {
        using var tmp = new TempFolder();
        var console = new StringWriter();
        using var log = new DesktopLog(tmp.path, console);
        for (var i = 0; i < DesktopLog.RecentCapacity + 50; i++) log.Line($"line {i}");
        var crashes = CrashReporter.Start(tmp.path, log, () => Noon);
        console.GetStringBuilder().Clear();

        var path = crashes.Report(Thrown());

        Assert.Equal(tmp[NoonReport], path);
        var text = File.ReadAllText(path!);
        Assert.Contains("System.InvalidOperationException: the barn\nfell over", text);
        Assert.Contains($"at {typeof(CrashReporterTests).FullName}.{nameof(Thrown)}", text);
        Assert.Contains("crashed at 2026-03-14 12:00:05 UTC", text);
        // The last lines of the log, oldest first, the older ones gone.
        Assert.DoesNotContain("line 49\n", text);
        Assert.Contains($"the last {DesktopLog.RecentCapacity} lines of the log:\nline 50\nline 51\n", text);
        Assert.EndsWith($"line {DesktopLog.RecentCapacity + 49}\n", text);
        var said = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"grapevine-farm crashed (InvalidOperationException: the barn fell over); the crash report is {path}", said);
        Assert.Contains(said, File.ReadAllText(tmp[DesktopLog.FileName]));
        // A second fault while going down keeps the first report.
        Assert.Equal(path, crashes.Report(new IOException("later")));
        Assert.Single(Directory.GetFiles(tmp.path, "crash-*"));
    }

    [Fact]
    public void Reports_of_the_same_second_get_their_own_names_and_only_the_newest_ten_are_kept()
    {
        using var tmp = new TempFolder();
        for (var day = 1; day <= 12; day++) File.WriteAllText(tmp[$"crash-2026-03-{day:00}T08-00-00Z.txt"], "old");
        using var log = new DesktopLog(tmp.path, TextWriter.Null);

        var first = CrashReporter.Start(tmp.path, log, () => Noon).Report(Thrown());
        var second = CrashReporter.Start(tmp.path, log, () => Noon).Report(Thrown());

        Assert.Equal(tmp[NoonReport], first);
        Assert.Equal(tmp["crash-2026-03-14T12-00-05Z-2.txt"], second);
        var kept = Directory.GetFiles(tmp.path, "crash-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(CrashReporter.KeptReports, kept.Length);
        Assert.Equal("crash-2026-03-05T08-00-00Z.txt", kept[0]);
        Assert.Contains(Path.GetFileName(first), kept);
        Assert.Contains(Path.GetFileName(second), kept);
    }

    [Fact]
    public void A_link_standing_at_the_report_name_is_not_written_through()
    {
        using var tmp = new TempFolder();
        var elsewhere = tmp["elsewhere.txt"];
        File.WriteAllText(elsewhere, "keep me");
        File.CreateSymbolicLink(tmp[NoonReport], elsewhere);
        using var log = new DesktopLog(tmp.path, TextWriter.Null);

        var path = CrashReporter.Start(tmp.path, log, () => Noon).Report(Thrown());

        Assert.Equal(tmp["crash-2026-03-14T12-00-05Z-2.txt"], path);
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_report_still_gets_the_crash_on_the_console()
    {
        using var tmp = new TempFolder();
        var console = new StringWriter();
        using var log = new DesktopLog(null, console);
        var missing = tmp["not-there"];

        var path = CrashReporter.Start(missing, log, () => Noon).Report(Thrown());

        Assert.Null(path);
        var said = console.ToString();
        Assert.Contains($"grapevine-farm crashed (InvalidOperationException: the barn fell over); no crash report could be written in {missing}", said);
        Assert.Contains($"at {typeof(CrashReporterTests).FullName}.{nameof(Thrown)}", said);
    }

    public enum Before { NoMark, MarkAndNewerReport, MarkAndOlderReportOnly, MarkOnly }

    [Theory]
    [InlineData(Before.NoMark, null)]
    [InlineData(Before.MarkAndNewerReport, "the previous run crashed; its crash report is {report}")]
    [InlineData(Before.MarkAndOlderReportOnly, "the previous run did not end normally (it was stopped without closing, or the machine went down); no crash report was written")]
    [InlineData(Before.MarkOnly, "the previous run did not end normally (it was stopped without closing, or the machine went down); no crash report was written")]
    public void The_next_start_says_in_the_log_how_the_previous_run_ended(Before before, string? expected)
    {
        using var tmp = new TempFolder();
        var report = tmp["crash-2026-03-13T09-00-00Z.txt"];
        var mark = tmp[CrashReporter.RunningFileName];
        var started = new DateTime(2026, 3, 14, 11, 0, 0, DateTimeKind.Utc);
        if (before != Before.NoMark)
        {
            File.WriteAllText(mark, "started");
            File.SetLastWriteTimeUtc(mark, started);
        }
        if (before is Before.MarkAndNewerReport or Before.MarkAndOlderReportOnly)
        {
            File.WriteAllText(report, "report");
            File.SetLastWriteTimeUtc(report, before == Before.MarkAndNewerReport ? started.AddMinutes(5) : started.AddDays(-1));
        }
        var console = new StringWriter();
        using var log = new DesktopLog(null, console);

        using (CrashReporter.Start(tmp.path, log, () => Noon))
        {
            Assert.Equal(expected?.Replace("{report}", report), console.ToString().TrimEnd('\n') is { Length: > 0 } s ? s : null);
            Assert.True(File.Exists(mark));
        }

        // This run ended normally: its mark is gone, so the next start says nothing.
        Assert.False(File.Exists(mark));
        var again = new StringWriter();
        using var quiet = new DesktopLog(null, again);
        CrashReporter.Start(tmp.path, quiet).Dispose();
        Assert.Equal("", again.ToString());
    }

    [Fact]
    public void A_run_that_crashed_keeps_its_mark()
    {
        using var tmp = new TempFolder();
        using var log = new DesktopLog(null, TextWriter.Null);

        using (var crashes = CrashReporter.Start(tmp.path, log)) crashes.Report(Thrown());

        Assert.True(File.Exists(tmp[CrashReporter.RunningFileName]));
    }

    /// <summary>The game built next to these tests (a debug build, which crashes on request).</summary>
    private static (int status, string stderr) RunGame(string dataDir, string? crash, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "grapevine-farm.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment.Remove(TestCrash.VariableName);
        if (crash != null) psi.Environment[TestCrash.VariableName] = crash;
        // A crash on another thread ends in an abort: no core file for it.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop within two minutes");
        }
        stdout.Wait();
        return (p.ExitCode, stderr.Result);
    }

    [DebugBuildTheory]
    [InlineData("main")]
    [InlineData("thread")]
    public void A_crash_of_the_program_leaves_a_report_and_the_last_good_save_and_the_next_start_says_so(string where)
    {
        using var tmp = new TempFolder();
        var (status, _) = RunGame(tmp.path, null, "--headless", "--frames", "80");
        Assert.Equal(0, status);
        var save = File.ReadAllBytes(tmp["Saves.json"]);

        var (crashStatus, said) = RunGame(tmp.path, where, "--headless", "--frames", "80");

        Assert.NotEqual(0, crashStatus);
        var report = Assert.Single(Directory.GetFiles(tmp.path, "crash-*.txt"));
        Assert.Contains($"a test crash on {(where == "main" ? "the game's thread" : "another thread")}", File.ReadAllText(report));
        Assert.Contains("levelStarted", File.ReadAllText(report)); // a line the game logged before it crashed
        var lines = said.Split('\n');
        Assert.Single(lines, l => l.Contains("crash report", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("grapevine-farm crashed (InvalidOperationException: a test crash", StringComparison.Ordinal) &&
            l.EndsWith($"; the crash report is {report}", StringComparison.Ordinal));
        Assert.Equal(save, File.ReadAllBytes(tmp["Saves.json"]));

        var (nextStatus, _) = RunGame(tmp.path, null, "--headless", "--frames", "10");

        Assert.Equal(0, nextStatus);
        Assert.Contains($"the previous run crashed; its crash report is {report}", File.ReadAllText(tmp[DesktopLog.FileName]));
    }
}

/// <summary>A theory that runs in debug builds only, where the program crashes on request.</summary>
public sealed class DebugBuildTheoryAttribute : TheoryAttribute
{
    public DebugBuildTheoryAttribute()
    {
#if !DEBUG
        Skip = "the program crashes on request in debug builds only";
#endif
    }
}
