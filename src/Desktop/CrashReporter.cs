using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Farm.Desktop.Platform;

namespace Farm.Desktop;

/// <summary>
/// Leaves something a player can send when the game crashes: a report in the data folder
/// (crash-TIME.txt, the time in UTC) with the exception, its stack and the last lines of the log,
/// and one log line saying where it is. Nothing else is written on the way down, so the last good
/// save stays as it was. While a run lasts it is marked in the data folder (<see cref="RunningFileName"/>);
/// the next start finds the mark of a run that did not end normally and says so in the log.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string RunningFileName = "game.running";
    public const string ReportPrefix = "crash-";
    public const string ReportExtension = ".txt";

    /// <summary>Older reports beyond this many are deleted when a new one is written.</summary>
    public const int KeptReports = 10;

    private readonly string _dir;
    private readonly DesktopLog _log;
    private readonly Func<DateTimeOffset> _clock;
    private readonly object _gate = new();
    private bool _crashed;
    private bool _watchingThreads;

    private CrashReporter(string dataDirectory, DesktopLog log, Func<DateTimeOffset> clock)
    {
        _dir = dataDirectory;
        _log = log;
        _clock = clock;
    }

    /// <summary>
    /// Starts a run in <paramref name="dataDirectory"/>: logs how the previous run ended if it did
    /// not end normally, then marks this one as running.
    /// </summary>
    public static CrashReporter Start(string dataDirectory, DesktopLog log, Func<DateTimeOffset>? clock = null)
    {
        var reporter = new CrashReporter(dataDirectory, log, clock ?? (() => DateTimeOffset.UtcNow));
        reporter.TellPreviousRun();
        reporter.MarkRunning();
        return reporter;
    }

    /// <summary>The report written in this run, if any.</summary>
    public string? reportPath { get; private set; }

    /// <summary>Also reports exceptions that nothing catches on other threads (the runtime then ends the process).</summary>
    public void WatchOtherThreads()
    {
        if (_watchingThreads) return;
        _watchingThreads = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>
    /// Writes the crash report for <paramref name="e"/> and logs one line saying where it is (or,
    /// when the folder cannot take it, why not, with the exception). Only the first crash of a run
    /// is reported; the path of the report, or null.
    /// </summary>
    public string? Report(Exception e)
    {
        lock (_gate)
        {
            if (_crashed) return reportPath;
            _crashed = true;
            var now = _clock();
            var what = OneLine($"{e.GetType().Name}: {e.Message}");
            try
            {
                reportPath = Write(now, Text(e, _log.RecentLines(), now));
                _log.Line($"{CommandLine.ProgramName} crashed ({what}); the crash report is {reportPath}");
                Prune();
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                _log.Line($"{CommandLine.ProgramName} crashed ({what}); no crash report could be written in {_dir} ({failure.Message})");
                _log.Line(e.ToString());
            }
            return reportPath;
        }
    }

    /// <summary>The report's text: what crashed, where and on what, then the log's last lines.</summary>
    public static string Text(Exception e, IReadOnlyList<string> recentLog, DateTimeOffset time)
    {
        var version = typeof(CrashReporter).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{CommandLine.ProgramName} {version} crashed at {time.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC\n");
        sb.Append(CultureInfo.InvariantCulture,
            $"system: {RuntimeInformation.OSDescription}, {RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.FrameworkDescription}\n\n");
        sb.Append(e).Append("\n\n");
        sb.Append(CultureInfo.InvariantCulture, $"the last {recentLog.Count} lines of the log:\n");
        foreach (var line in recentLog) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>The run ends: unless it crashed, its mark goes, so the next start knows it ended normally.</summary>
    public void Dispose()
    {
        if (_watchingThreads)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            _watchingThreads = false;
        }
        lock (_gate)
        {
            if (_crashed) return;
            try
            {
                File.Delete(Path.Combine(_dir, RunningFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be written has no mark to remove either.
            }
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args) =>
        Report(args.ExceptionObject as Exception ?? new InvalidOperationException($"non-exception thrown: {args.ExceptionObject}"));

    private void TellPreviousRun()
    {
        var mark = new FileInfo(Path.Combine(_dir, RunningFileName));
        if (!mark.Exists) return;
        var report = NewestReport(since: mark.LastWriteTimeUtc);
        _log.Line(report != null
            ? $"the previous run crashed; its crash report is {report}"
            : "the previous run did not end normally (it was stopped without closing, or the machine went down); no crash report was written");
    }

    private void MarkRunning()
    {
        var path = Path.Combine(_dir, RunningFileName);
        try
        {
            // Made anew, never written through whatever stands there (a link is removed, not followed).
            File.Delete(path);
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            file.Write(Encoding.UTF8.GetBytes(
                $"started {_clock().UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC, process {Environment.ProcessId}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No mark: the next start cannot tell a crash of this run, but a crash report can still be tried.
        }
    }

    /// <summary>Writes the report under a new name (never over an existing file or through a link).</summary>
    private string Write(DateTimeOffset now, string text)
    {
        var stem = ReportPrefix + now.UtcDateTime.ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(_dir, stem + (n == 1 ? "" : $"-{n}") + ReportExtension);
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (n < 100 && Taken(path))
            {
                // Another report of the same second: try the next name.
            }
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private string[] Reports()
    {
        var names = Directory.GetFiles(_dir, ReportPrefix + "*" + ReportExtension);
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    private string? NewestReport(DateTime since)
    {
        try
        {
            string? newest = null;
            var newestTime = DateTime.MinValue;
            foreach (var path in Reports())
            {
                var written = File.GetLastWriteTimeUtc(path);
                if (written >= since && written >= newestTime)
                {
                    newest = path;
                    newestTime = written;
                }
            }
            return newest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the newest <see cref="KeptReports"/> reports (their names sort by time).</summary>
    private void Prune()
    {
        try
        {
            var reports = Reports();
            for (var i = 0; i < reports.Length - KeptReports; i++) File.Delete(reports[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old reports that stay do no harm.
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
