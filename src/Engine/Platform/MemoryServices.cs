/*
 * Replaces disk, settings, reports, vibration and device with in-memory state that a caller can
 * set up beforehand and inspect afterwards. Storage writes, replaces and copies pass through Fault
 * before they touch the dictionary, so an injected failure leaves the files as they were, while
 * content reads go through Get, which throws for an unknown path. The random generator stands
 * apart: its results depend only on the seed and the sequence of calls.
 */
using System.Text;

namespace Farm.Engine.Platform;

/// <summary>A file system kept in memory, with the same semantics as the desktop one.</summary>
public sealed class MemoryStorage : IStorage
{
    public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    public readonly HashSet<string> directories = new(StringComparer.Ordinal);

    public string dataPath { get; set; } = "/data";
    public string persistentDataPath { get; set; } = "/persistent";
    public int platformId { get; set; } = 13;
    public string platformName { get; set; } = "LinuxPlayer";

    /// <summary>When set, every write throws this (a full disk or a read-only folder).</summary>
    public Func<string, Exception?>? writeFault;

    public bool FileExists(string path) => files.ContainsKey(path);
    public long FileLength(string path) => Get(path).Length;
    public string ReadAllText(string path) => Encoding.UTF8.GetString(Get(path));
    /// <summary>
    /// Returns a copy, so a caller that edits the array does not change the stored file.
    /// </summary>
    public byte[] ReadAllBytes(string path) => (byte[])Get(path).Clone();

    public void WriteAllText(string path, string text)
    {
        Fault(path);
        files[path] = Encoding.UTF8.GetBytes(text);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        Fault(path);
        // Copied so that later changes to the caller's buffer do not reach the stored file.
        files[path] = (byte[])bytes.Clone();
    }

    public void Replace(string source, string destination)
    {
        Fault(destination);
        // The array moves without a copy because the source entry is dropped next. A missing
        // source throws here, before the destination changes.
        files[destination] = Get(source);
        files.Remove(source);
    }

    public void CopyDurably(string source, string destination)
    {
        Fault(destination);
        files[destination] = (byte[])Get(source).Clone();
    }

    /// <summary>
    /// Deleting an unknown path does nothing, and writeFault is not consulted.
    /// </summary>
    public void Delete(string path) => files.Remove(path);

    /// <summary>
    /// Only recorded: writes do not check that their folder exists.
    /// </summary>
    public void CreateDirectory(string path) => directories.Add(path);

    private byte[] Get(string path) =>
        files.TryGetValue(path, out var b) ? b : throw new FileNotFoundException("no such file", path);

    /// <summary>
    /// Asks writeFault about this path; a null hook or a null result lets the write go ahead.
    /// </summary>
    private void Fault(string path)
    {
        var e = writeFault?.Invoke(path);
        if (e != null) throw e;
    }
}

public sealed class MemoryPreferences : IPreferences
{
    public readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
}

public sealed class MemoryAnalytics : IAnalytics
{
    public readonly List<string> started = new();
    public readonly List<(bool success, int score)> finished = new();
    public void LevelStarted(string level) => started.Add(level);
    public void LevelFinished(bool success, int score) => finished.Add((success, score));
}

public sealed class MemoryHaptics : IHaptics
{
    public int initializeCount;
    public readonly List<int> vibrations = new();
    public bool isMobilePlatform { get; set; }
    public void Initialize() => initializeCount++;
    public void Vibrate(int milliseconds) => vibrations.Add(milliseconds);
}

public sealed class MemoryDevice : IDevice
{
    public int screenRefreshRate { get; set; } = 60;
    public int targetFrameRate { get; set; } = -1;
    public bool keepScreenOn { get; set; }
    public bool isNetworkReachable { get; set; } = true;
    public readonly List<string> openedUrls = new();
    public void OpenUrl(string url) => openedUrls.Add(url);
}

/// <summary>A small, fast generator (xorshift*) so runs repeat exactly for the same seed.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong _state;

    /// <summary>
    /// The cast through uint maps a negative seed to a large positive one, so -1 becomes
    /// 4294967295. The added constant gives seed 0 a nonzero state; xorshift can never leave zero.
    /// </summary>
    public SeededRandom(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    public int Range(int minInclusive, int maxExclusive)
    {
        // An empty or reversed range returns the minimum and does not advance the state.
        if (maxExclusive <= minInclusive) return minInclusive;
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        var r = _state * 0x2545F4914F6CDD1DUL;
        // Subtracting as long avoids int overflow: the full int range gives a span of 4294967295.
        var span = (ulong)((long)maxExclusive - minInclusive);
        // Drops the low 11 bits, then takes the remainder. For Range(-2, 3) the span is 5, the
        // remainder 0 to 4 and the result -2 to 2.
        return (int)((long)minInclusive + (long)((r >> 11) % span));
    }
}
