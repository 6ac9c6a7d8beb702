using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// The desktop log: every line goes to standard error and to a log file in the data folder. The
/// file of the previous run is kept beside it; a folder that cannot take the file leaves the log
/// on standard error alone (with one line saying so).
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    public const string FileName = "game.log";
    public const string PreviousFileName = "game.previous.log";

    private readonly object _gate = new();
    private readonly TextWriter _console;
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

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
