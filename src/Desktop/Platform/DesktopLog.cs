using System.Text;
using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// The desktop log: every line goes to standard error and to a log file in the data folder. The
/// file of the previous run is kept beside it, and each file stops growing at
/// <see cref="MaxFileBytes"/>, so the two never take more than twice that from the disk. A folder
/// that cannot take the file leaves the log on standard error alone (with one line saying so).
/// The console is optional: a write to it that fails (a closed or full standard error) is
/// dropped, noted once in the file, and never stops the game. The latest lines are also kept in
/// memory, for a crash report.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    public const string FileName = "game.log";
    public const string PreviousFileName = "game.previous.log";

    /// <summary>The most one run writes to its log file, in bytes; later lines go to standard error only.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>How many of the latest lines are kept in memory for a crash report.</summary>
    public const int RecentCapacity = 200;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly long _maxFileBytes;
    private readonly string[] _recent = new string[RecentCapacity];
    private int _recentCount;
    private int _recentNext;
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _consoleFailed;

    /// <param name="dataDirectory">The folder of the log file, or null for no file.</param>
    /// <param name="console">Where lines are echoed (standard error when null).</param>
    /// <param name="maxFileBytes">The log file's limit (tests use a small one).</param>
    public DesktopLog(string? dataDirectory, TextWriter? console = null, long maxFileBytes = MaxFileBytes)
    {
        _console = console ?? Console.Error;
        _maxFileBytes = maxFileBytes;
        if (dataDirectory == null) return;
        filePath = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (File.Exists(filePath) || new FileInfo(filePath).LinkTarget != null)
                File.Move(filePath, Path.Combine(dataDirectory, PreviousFileName), overwrite: true);
            _file = new StreamWriter(RegularFile.CreateFresh(filePath, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            ToConsole($"log file {filePath} cannot be written ({e.Message}); logging to standard error only");
        }
    }

    /// <summary>The log file's path (null without a data folder).</summary>
    public string? filePath { get; }

    /// <summary>True while lines also reach the log file.</summary>
    public bool writesFile => _file != null;

    /// <summary>True once a write to the console has failed: lines reach the file alone.</summary>
    public bool consoleFailed => _consoleFailed;

    public void Line(string text)
    {
        lock (_gate)
        {
            _recent[_recentNext] = text;
            _recentNext = (_recentNext + 1) % RecentCapacity;
            if (_recentCount < RecentCapacity) _recentCount++;
            ToConsole(text);
            ToFile(text);
        }
    }

    private void ToFile(string text)
    {
        if (_file == null) return;
        try
        {
            var bytes = Encoding.UTF8.GetByteCount(text) + 1;
            if (_fileBytes + bytes > _maxFileBytes)
            {
                _file.WriteLine($"log file full ({_maxFileBytes} bytes); later lines go to standard error only");
                Stop();
                return;
            }
            _file.WriteLine(text);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk must not stop the game: keep the console going.
            Stop();
            ToConsole($"log file stopped: {e.Message}");
        }
    }

    private void Stop()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The last buffered bytes had nowhere to go.
        }
        _file = null;
    }

    /// <summary>Echoes a line; the first failed write stops the echo and is noted in the file.</summary>
    private void ToConsole(string text)
    {
        if (_consoleFailed) return;
        try
        {
            _console.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _consoleFailed = true;
            ToFile($"standard error cannot be written ({e.Message.ReplaceLineEndings(" ")}); the log goes to this file only");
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
        lock (_gate) Stop();
    }
}
