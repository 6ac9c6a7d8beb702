using System.Text;
using System.Text.Json;
using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// Level reports kept on the desktop: each report is one JSON line appended to a local file in the
/// data folder and echoed to the log. Each report is a line of its own, also after a partial line
/// left by a crash. A file that cannot be written is reported once; the log still gets every report.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly ILog _log;
    private readonly Func<DateTimeOffset> _clock;
    private bool _fileFailed;

    /// <summary>This run's last report reached the file whole, so the file ends with a line break.</summary>
    private bool _atLineStart;

    public DesktopAnalytics(string dataDirectory, ILog log, Func<DateTimeOffset>? clock = null)
    {
        _log = log;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        filePath = Path.Combine(dataDirectory, FileName);
    }

    public string filePath { get; }

    public void LevelStarted(string level) => Record(w =>
    {
        w.WriteString("event", "levelStarted");
        w.WriteString("level", level);
    });

    public void LevelFinished(bool success, int score) => Record(w =>
    {
        w.WriteString("event", "levelFinished");
        w.WriteBoolean("success", success);
        w.WriteNumber("score", score);
    });

    private void Record(Action<Utf8JsonWriter> fields)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", _clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            fields(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(ms.ToArray());
        _log.Line("analytics " + line);
        try
        {
            // A run killed in the middle of a report (or a full disk) can leave a partial last line:
            // the next report starts a line of its own rather than gluing itself onto it.
            var text = !_atLineStart && EndsMidLine(filePath) ? "\n" + line + "\n" : line + "\n";
            File.AppendAllText(filePath, text);
            _atLineStart = true;
            _fileFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _atLineStart = false;
            if (_fileFailed) return;
            _fileFailed = true;
            _log.Line($"analytics file {filePath} cannot be written ({e.Message})");
        }
    }

    /// <summary>The file exists and its last byte is not a line break.</summary>
    private static bool EndsMidLine(string path)
    {
        if (!File.Exists(path)) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }
}
