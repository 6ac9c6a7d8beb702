using System.Text;
using System.Text.Json;

namespace Farm.Engine.Platform;

/// <summary>
/// Level reports kept on the desktop: each report is one JSON line appended to a local file in the
/// data folder and echoed to the log. A file that cannot be written is reported once; the log
/// still gets every report.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly ILog _log;
    private readonly Func<DateTimeOffset> _clock;
    private bool _fileFailed;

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
            File.AppendAllText(filePath, line + "\n");
            _fileFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_fileFailed) return;
            _fileFailed = true;
            _log.Line($"analytics file {filePath} cannot be written ({e.Message})");
        }
    }
}
