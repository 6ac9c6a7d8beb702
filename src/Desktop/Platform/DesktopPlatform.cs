using System.Diagnostics;
using Farm.Desktop.Audio;
using Farm.Engine.Audio;
using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// The platform services of the desktop build, all rooted in one data folder: saves and
/// preferences, the analytics file and the log file live there.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly DataFolderLock? _folderLock;

    private DesktopPlatform(PlatformServices services, DesktopDevice device, DesktopLog log, string dataDirectory, int seed,
        DataFolderLock? folderLock, RaylibSound? sound)
    {
        _folderLock = folderLock;
        this.seed = seed;
        this.sound = sound;
        this.services = services;
        this.device = device;
        this.log = log;
        this.dataDirectory = dataDirectory;
    }

    public PlatformServices services { get; }

    /// <summary>The device, for the window to set the refresh rate and read the target frame rate.</summary>
    public DesktopDevice device { get; }

    public DesktopLog log { get; }

    public string dataDirectory { get; }

    /// <summary>The seed of the game's random source (a recording keeps it).</summary>
    public int seed { get; }

    /// <summary>The seed of the sound's own generator (a recording keeps it too).</summary>
    public int soundSeed { get; private init; }

    /// <summary>The sound output, when the platform was made with sound.</summary>
    public RaylibSound? sound { get; }

    /// <summary>
    /// Creates the data folder if needed, takes its lock and builds the services on top of it.
    /// Throws <see cref="DataFolderInUseException"/>, before touching any file there, when another
    /// copy of the game holds the folder.
    /// </summary>
    /// <param name="dataDirectory">The folder for saves, preferences, analytics and the log.</param>
    /// <param name="console">Where log lines are echoed (standard error when null).</param>
    /// <param name="seed">The random seed (a different one each run when null).</param>
    /// <param name="startProcess">How the browser is started (tests record instead).</param>
    /// <param name="clock">The time the level reports are stamped with (the wall clock when null).</param>
    /// <param name="withSound">Open the audio device (the window does; headless runs only record the cues).</param>
    /// <param name="soundSeed">The seed of the sound's own generator (a different one each run when null).</param>
    public static DesktopPlatform Create(string dataDirectory, TextWriter? console = null, int? seed = null,
        Func<ProcessStartInfo, Process?>? startProcess = null, Func<DateTimeOffset>? clock = null, bool withSound = false,
        int? soundSeed = null)
    {
        var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        string? lockProblem = null;
        DataFolderLock? folderLock = null;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said below, once the log is there.
        }
        if (Directory.Exists(dir)) folderLock = DataFolderLock.Take(dir, out lockProblem);
        var log = new DesktopLog(dir, console);
        if (!Directory.Exists(dir)) log.Line($"data folder {dir} does not exist and cannot be created; progress will not be kept");
        else if (lockProblem != null) log.Line($"the data folder cannot be locked ({lockProblem}); another copy of the game would not be noticed");
        var device = new DesktopDevice(log, startProcess);
        var randomSeed = seed ?? Environment.TickCount;
        // The sound's variations draw from their own generator, never from the game's.
        var soundRandomSeed = soundSeed ?? Environment.TickCount ^ 0x5A17;
        var sound = withSound ? RaylibSound.Open(log, soundRandomSeed) : null;
        var services = new PlatformServices
        {
            storage = new DesktopStorage(dir),
            preferences = new DesktopPreferences(dir, log),
            analytics = new DesktopAnalytics(dir, log, clock),
            haptics = new DesktopHaptics(),
            device = device,
            log = log,
            random = new SeededRandom(randomSeed),
            audio = sound?.audio ?? new RecordingAudio(),
        };
        return new DesktopPlatform(services, device, log, dir, randomSeed, folderLock, sound) { soundSeed = soundRandomSeed };
    }

    public void Dispose()
    {
        sound?.Dispose();
        log.Dispose();
        _folderLock?.Dispose();
    }
}
