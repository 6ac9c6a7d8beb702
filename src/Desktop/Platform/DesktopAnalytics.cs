using System.Text;
using System.Text.Json;
using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// Level reports kept on the desktop: each report is one JSON line appended to a local file in the
/// data folder and echoed to the log. Each report is a line of its own, also after a partial line
/// left by a crash. Reports are appended only to a regular file that is not a link (a link never
/// carries them out of the folder). A file that cannot be written is reported once; the log still
/// gets every report.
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
        filePath = _firstPath = Path.Combine(dataDirectory, FileName);
    }

    private readonly string _firstPath;

    /// <summary>The file the reports go to: the usual one, or a spare beside it when that one is not a regular file.</summary>
    public string filePath { get; private set; }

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
            using var file = OpenFile();
            // A run killed in the middle of a report (or a full disk) can leave a partial last line:
            // the next report starts a line of its own rather than gluing itself onto it.
            var text = !_atLineStart && EndsMidLine(file) ? "\n" + line + "\n" : line + "\n";
            file.Write(Encoding.UTF8.GetBytes(text));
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

    /// <summary>Files tried beside the usual one when it is a link or not a regular file.</summary>
    public const int SpareFiles = 9;

    /// <summary>
    /// The report file, opened for appending. Reports are appended only to a regular file that is
    /// not a link; in place of anything else, the reports go to a file of their own beside it
    /// ("analytics-2.jsonl" and on), with one log line saying why.
    /// </summary>
    private FileStream OpenFile()
    {
        for (var n = 1; ; n++)
        {
            try
            {
                var stream = RegularFile.OpenAppend(filePath);
                return stream;
            }
            catch (NotRegularFileException e) when (n <= SpareFiles)
            {
                var spare = SpareName(n + 1);
                _log.Line($"analytics file {filePath} is not used ({e.Message}); writing {spare} instead");
                filePath = spare;
                _atLineStart = false;
            }
        }
    }

    private string SpareName(int n) =>
        Path.Combine(Path.GetDirectoryName(_firstPath) ?? "", $"{Path.GetFileNameWithoutExtension(FileName)}-{n}{Path.GetExtension(FileName)}");

    /// <summary>The file holds something and its last byte is not a line break.</summary>
    private static bool EndsMidLine(FileStream stream)
    {
        if (stream.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        var last = stream.ReadByte();
        stream.Seek(0, SeekOrigin.End);
        return last != '\n';
    }
}
