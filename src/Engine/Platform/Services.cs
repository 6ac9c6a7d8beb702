namespace Farm.Engine.Platform;

/// <summary>Files as the platform offers them: whole-file reads and writes, and the pieces of a safe replace.</summary>
public interface IStorage
{
    /// <summary>The app's data folder (read-mostly, beside the program).</summary>
    string dataPath { get; }

    /// <summary>The folder whose files outlive the program: saves, preferences, logs.</summary>
    string persistentDataPath { get; }

    /// <summary>0 is the desktop editor; this build is never 0.</summary>
    int platformId { get; }

    string platformName { get; }

    bool FileExists(string path);

    /// <summary>The size in bytes of an existing file.</summary>
    long FileLength(string path);

    string ReadAllText(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Writes a whole file at once (no durability promise).</summary>
    void WriteAllText(string path, string text);

    /// <summary>Writes a whole file and flushes it to the disk before returning.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>
    /// Atomically puts <paramref name="source"/> in place of <paramref name="destination"/>: a reader
    /// sees the old file or the new one, never a mixture or nothing; durable once it returns.
    /// </summary>
    void Replace(string source, string destination);

    /// <summary>
    /// Copies a file over the destination, flushed to the disk. The destination is replaced
    /// atomically: it is the old file or the whole copy at any moment, also after a crash.
    /// </summary>
    void CopyDurably(string source, string destination);

    void Delete(string path);

    void CreateDirectory(string path);
}

/// <summary>A small store of integer settings under text keys.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
}

/// <summary>The publisher's level reports.</summary>
public interface IAnalytics
{
    void LevelStarted(string level);
    void LevelFinished(bool success, int score);
}

/// <summary>Short vibrations.</summary>
public interface IHaptics
{
    void Initialize();
    void Vibrate(int milliseconds);
    bool isMobilePlatform { get; }
}

/// <summary>The device and the app window.</summary>
public interface IDevice
{
    /// <summary>The screen's refresh rate in Hz as the platform reports it (0 when unknown).</summary>
    int screenRefreshRate { get; }

    /// <summary>The frame rate the game asks for; the window's loop honours it.</summary>
    int targetFrameRate { get; set; }

    /// <summary>True keeps the screen from sleeping.</summary>
    bool keepScreenOn { get; set; }

    bool isNetworkReachable { get; }

    /// <summary>Opens a web page in the desktop's browser (never through a shell).</summary>
    void OpenUrl(string url);
}

/// <summary>Uniform random integers from a seedable generator.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The platform services a scene runs on.</summary>
public sealed class PlatformServices
{
    public required IStorage storage { get; init; }
    public required IPreferences preferences { get; init; }
    public required IAnalytics analytics { get; init; }
    public required IHaptics haptics { get; init; }
    public required IDevice device { get; init; }
    public required ILog log { get; init; }
    public required IRandom random { get; init; }

    /// <summary>Services that keep everything in memory: for tests and headless runs without a data folder.</summary>
    public static PlatformServices CreateHeadless(int seed = 1) => new()
    {
        storage = new MemoryStorage(),
        preferences = new MemoryPreferences(),
        analytics = new MemoryAnalytics(),
        haptics = new MemoryHaptics(),
        device = new MemoryDevice(),
        log = new MemoryLog(),
        random = new SeededRandom(seed),
    };
}
