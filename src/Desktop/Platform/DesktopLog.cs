using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// The desktop log: every line goes to standard error and to a log file in the data folder. The
/// file of the previous run is kept beside it; a folder that cannot take the file leaves the log
/// on standard error alone (with one line saying so). The latest lines are also kept in memory, for a
/// crash report.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    public const string FileName = "game.log";
    public const string PreviousFileName = "game.previous.log";

    /// <summary>How many of the latest lines are kept in memory for a crash report.</summary>
    public const int RecentCapacity = 200;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly string[] _recent = new string[RecentCapacity];
    private int _recentCount;
    private int _recentNext;
    private StreamWriter? _file;

    /// <param name="dataDirectory">The folder of the log file, or null for no file.</param>
    /// <param name="console">Where lines are echoed (standard error when null).</param>
    public DesktopLog(string? dataDirectory, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        if (dataDirectory == null) return;
        filePath = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (File.Exists(filePath)) File.Move(filePath, Path.Combine(dataDirectory, PreviousFileName), overwrite: true);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _console.WriteLine($"log file {filePath} cannot be written ({e.Message}); logging to standard error only");
        }
    }

    /// <summary>The log file's path (null without a data folder).</summary>
    public string? filePath { get; }

    /// <summary>True while lines also reach the log file.</summary>
    public bool writesFile => _file != null;

    public void Line(string text)
    {
        lock (_gate)
        {
            _recent[_recentNext] = text;
            _recentNext = (_recentNext + 1) % RecentCapacity;
            if (_recentCount < RecentCapacity) _recentCount++;
            _console.WriteLine(text);
            if (_file == null) return;
            try
            {
                _file.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game: keep the console going.
                _file = null;
                _console.WriteLine($"log file stopped: {e.Message}");
            }
        }
    }

    /// <summary>The latest lines logged (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public string[] RecentLines()
    {
        lock (_gate)
        {
            var lines = new string[_recentCount];
            var start = (_recentNext - _recentCount + RecentCapacity) % RecentCapacity;
            for (var i = 0; i < _recentCount; i++) lines[i] = _recent[(start + i) % RecentCapacity];
            return lines;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
