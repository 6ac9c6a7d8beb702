namespace Farm.Engine.Replay;

/// <summary>A file the session started from, copied whole into the recording's header.</summary>
public sealed record StartFile(string name, byte[] bytes)
{
    /// <summary>
    /// The file was larger than the game reads (it counts as unreadable then): only its length is
    /// kept, and a replay puts a file of that length in its place.
    /// </summary>
    public long oversizeLength { get; init; }
}

/// <summary>
/// What a session starts from: the game's version, the seeds of its random sources, the start
/// settings that shape the game (a forced stage) and the files it reads at the start (the save,
/// its backup and the preferences), each copied whole.
/// </summary>
public sealed class RecordingHeader
{
    public required string gameVersion { get; init; }
    public List<(string name, int seed)> seeds { get; init; } = new();
    public List<(string key, long value)> settings { get; init; } = new();
    public List<StartFile> files { get; init; } = new();

    public int? Seed(string name)
    {
        foreach (var (n, s) in seeds) if (n == name) return s;
        return null;
    }

    public long Setting(string key, long fallback)
    {
        foreach (var (k, v) in settings) if (k == key) return v;
        return fallback;
    }

    public StartFile? File(string name)
    {
        foreach (var f in files) if (f.name == name) return f;
        return null;
    }
}
