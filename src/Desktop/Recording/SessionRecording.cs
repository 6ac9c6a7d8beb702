using Farm.Desktop.Platform;
using Farm.Engine;
using Farm.Engine.Replay;
using Farm.Game.Core;
using Farm.Game.Level;

namespace Farm.Desktop.Recording;

/// <summary>
/// The desktop's side of a session recording: what the header holds (the files of the data folder
/// the game starts from, the seed, the forced stage), where it is flushed, and how it ends.
/// </summary>
public static class SessionRecording
{
    /// <summary>The name of the logic's random source in the header.</summary>
    public const string LogicSeed = "logic";

    /// <summary>The name of the sound's generator in the header (it draws the sound's variations, never the game's).</summary>
    public const string SoundSeed = "sound";

    /// <summary>The header's setting for the forced stage.</summary>
    public const string ForceStageSetting = "forceStage";

    /// <summary>The files the game reads from its data folder at the start, with the most of each it reads.</summary>
    public static readonly IReadOnlyList<(string name, long maxBytes)> StartFiles =
    [
        (JsonController.FileName, JsonController.MaxFileBytes),
        (JsonController.FileName + JsonController.BackupSuffix, JsonController.MaxFileBytes),
        (DesktopPreferences.FileName, DesktopPreferences.MaxFileBytes),
    ];

    /// <summary>
    /// The header for a session about to start on <paramref name="platform"/>: the start files as
    /// they are now (a file that cannot be read is left out, with a log line).
    /// </summary>
    public static RecordingHeader Header(DesktopPlatform platform, GameLevelType forceStage, SessionClock clock)
    {
        var header = new RecordingHeader
        {
            gameVersion = SessionState.gameVersion,
            seeds = { (LogicSeed, platform.seed), (SoundSeed, platform.soundSeed) },
            settings = { (ForceStageSetting, (int)forceStage), (SessionClock.StartSetting, clock.start.ToUnixTimeMilliseconds()) },
        };
        foreach (var (name, maxBytes) in StartFiles)
        {
            var path = Path.Combine(platform.dataDirectory, name);
            try
            {
                if (!File.Exists(path)) continue;
                using var stream = RegularFile.OpenRead(path);
                var length = stream.Length;
                if (length > maxBytes)
                {
                    header.files.Add(new StartFile(name, []) { oversizeLength = length });
                    continue;
                }
                var bytes = new byte[length];
                stream.ReadExactly(bytes);
                header.files.Add(new StartFile(name, bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                platform.log.Line($"recording: {name} cannot be read ({e.Message}); the recording starts without it");
            }
        }
        return header;
    }

    /// <summary>
    /// Creates the recording file with its header; null (with the reason) when the file cannot be
    /// written. Call before the farm is built, so the header holds the files it starts from.
    /// </summary>
    public static RecordingWriter? Start(string path, DesktopPlatform platform, GameLevelType forceStage, SessionClock clock,
        out string problem)
    {
        problem = "";
        FileStream? stream = null;
        try
        {
            RefuseSpecialFile(path);
            var header = Header(platform, forceStage, clock);
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new RecordingWriter(stream, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <summary>A recording goes to a new file or over a regular one; a FIFO or a device in its place would hold up the game's start.</summary>
    private static void RefuseSpecialFile(string path)
    {
        try
        {
            using var existing = RegularFile.OpenRead(path);
        }
        catch (NotRegularFileException e)
        {
            throw new IOException($"{path} is {e.kind}; a recording is written to a regular file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing (the usual case) or unreadable: creating the file decides.
        }
    }

    /// <summary>Has the recording flushed whenever the game writes its save.</summary>
    public static void FlushOnSave(SceneDriver driver)
    {
        if (!driver.isRecording) return;
        var json = driver.scene.FindFirst<JsonController>(includeInactive: true);
        if (json != null) json.saved += driver.Flush;
    }

    /// <summary>
    /// Ends the scene through <paramref name="driver"/>; a recording gets the digest of the record
    /// the game ended with. False (with a log line) when the recording could not be written whole.
    /// </summary>
    public static bool End(SceneDriver driver)
    {
        var record = SessionState.RecordOf(driver.scene);
        var closedEarly = driver.writer is { isClosed: true };
        var ok = driver.End(() => SessionState.Digest(record));
        if (!ok)
            driver.scene.log.Line(closedEarly ? "recording: it was closed before the session ended and reads as cut short"
                : $"recording: the file could not be written whole ({driver.writer?.failure})");
        return ok;
    }

    /// <summary>Puts a recording's start files into <paramref name="folder"/>; only the files a session starts from are accepted.</summary>
    public static void WriteStartFiles(RecordingHeader header, string folder)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in header.files)
        {
            if (!seen.Add(file.name)) throw new RecordingException($"the recording's header is damaged: it holds \"{file.name}\" twice");
            var limit = -1L;
            foreach (var (name, maxBytes) in StartFiles) if (name == file.name) limit = maxBytes;
            if (limit < 0) throw new RecordingException($"the recording starts from a file the game does not read (\"{file.name}\")");
            var path = Path.Combine(folder, file.name);
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            // An oversized file only needs to be too large to read, as it was.
            if (file.oversizeLength > 0) stream.SetLength(limit + 1);
            else stream.Write(file.bytes);
        }
    }
}
