using Farm.Desktop.Platform;
using Farm.Engine;
using Farm.Engine.Replay;
using Farm.Game.Core;
using Farm.Game.Level;

namespace Farm.Desktop.Recording;

/// <summary>
/// Plays a recorded session back: checks the file whole, builds the farm from the recorded start
/// files in a fresh temporary data folder (never the player's own), plays the recorded frames
/// with the recorded seed, and prints the final state's digest and whether it matches the one
/// recorded. Exit status 0 when it matches (or, for a recording cut short, when it played), 1 when
/// it does not, 2 when the file is not a recording this game can play.
/// </summary>
public static class ReplayCommand
{
    public const int Matches = 0;
    public const int Differs = 1;
    public const int BadRecording = 2;

    /// <summary>Larger files are not read: an hour of play takes a few megabytes.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>The prefix of the temporary data folders replays run in.</summary>
    public const string FolderPrefix = "grapevine-farm-replay-";

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error, QuitSignal quit)
    {
        var path = options.replay!;
        Engine.Replay.Recording recording;
        try
        {
            recording = Load(path);
        }
        catch (RecordingException e)
        {
            error.WriteLine($"{CommandLine.ProgramName}: cannot replay {path}: {e.Message}");
            return BadRecording;
        }

        DirectoryInfo folder;
        try
        {
            folder = Directory.CreateTempSubdirectory(FolderPrefix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{CommandLine.ProgramName}: cannot replay {path}: no temporary folder can be made ({e.Message})");
            return 1;
        }
        try
        {
            return PlayIn(folder.FullName, options, recording, output, error, quit);
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{CommandLine.ProgramName}: the replay's temporary folder {folder.FullName} could not be removed ({e.Message})");
            }
        }
    }

    /// <summary>Reads a recording and checks that this game can play it: its version, its seed and its forced stage.</summary>
    public static Engine.Replay.Recording Load(string path)
    {
        var recording = Engine.Replay.Recording.Read(ReadFile(path));
        var header = recording.header;
        if (header.gameVersion != SessionState.gameVersion)
            throw new RecordingException(
                $"it was recorded by game version {header.gameVersion}; this is version {SessionState.gameVersion}, which may play it differently");
        if (header.Seed(SessionRecording.LogicSeed) == null)
            throw new RecordingException("the recording's header has no seed for the game's random source");
        if (!Enum.IsDefined((GameLevelType)header.Setting(SessionRecording.ForceStageSetting, (long)GameLevelType.none)))
            throw new RecordingException("the recording's header names a stage the game does not have");
        return recording;
    }

    /// <summary>
    /// Plays a loaded recording with <paramref name="folder"/>, an empty folder, as the data folder:
    /// the start files go there first. The exit status.
    /// </summary>
    /// <param name="console">Where the game's log lines are echoed (the standard error when null).</param>
    internal static int PlayIn(string folder, DesktopOptions options, Engine.Replay.Recording recording, TextWriter output,
        TextWriter error, QuitSignal quit, TextWriter? console = null)
    {
        try
        {
            SessionRecording.WriteStartFiles(recording.header, folder);
        }
        catch (RecordingException e)
        {
            error.WriteLine($"{CommandLine.ProgramName}: cannot replay {options.replay}: {e.Message}");
            return BadRecording;
        }
        try
        {
            return Play(options, recording, folder, output, quit, console);
        }
        catch (DisplayUnavailableException e)
        {
            error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
    }

    private static int Play(DesktopOptions options, Engine.Replay.Recording recording, string folder, TextWriter output, QuitSignal quit,
        TextWriter? console)
    {
        var seed = recording.header.Seed(SessionRecording.LogicSeed)!.Value;
        var clock = new SessionClock(SessionClock.FromSetting(recording.header.Setting(SessionClock.StartSetting, 0)));
        using var platform = DesktopPlatform.Create(folder, console, seed, clock: clock.Now, withSound: options.window,
            soundSeed: recording.header.Seed(SessionRecording.SoundSeed));
        var gameOptions = new GameOptions
        {
            forceStage = (GameLevelType)recording.header.Setting(SessionRecording.ForceStageSetting, (long)GameLevelType.none),
        };
        var scene = new Scene(platform.services);
        clock.scene = scene;
        var drawnOk = true;
        if (options.window)
        {
            using var window = new GameWindow(FarmGame.Title, options.width, options.height, platform.device, platform.log);
            // The game reads the refresh rate while it loads, so the window opens first.
            var replay = Start(scene, gameOptions, recording, out var record);
            drawnOk = window.Replay(replay, options.screenshot, quit);
            return Report(recording, replay, record, output, drawnOk);
        }
        var headless = Start(scene, gameOptions, recording, out var headlessRecord);
        HeadlessRunner.Replay(headless, quit);
        return Report(recording, headless, headlessRecord, output, drawnOk);
    }

    /// <summary>Builds the farm and loads it; the record is the one the game keeps all session (its final state).</summary>
    private static ReplayDriver Start(Scene scene, GameOptions options, Engine.Replay.Recording recording, out SaveData? record)
    {
        FarmGame.Build(scene, options);
        scene.Load();
        record = SessionState.RecordOf(scene);
        return new ReplayDriver(scene, recording);
    }

    private static int Report(Engine.Replay.Recording recording, ReplayDriver replay, SaveData? record, TextWriter output, bool drawnOk)
    {
        output.WriteLine(Verdict(recording, replay.framesPlayed, SessionState.Digest(record), out var status));
        output.Flush();
        return drawnOk ? status : Math.Max(status, 1);
    }

    /// <summary>The line a replay ends with, and the exit status it calls for.</summary>
    public static string Verdict(Engine.Replay.Recording recording, long played, ReadOnlySpan<byte> digest, out int status)
    {
        var text = SessionState.Text(digest);
        status = Matches;
        if (played < recording.frameCount)
        {
            status = Differs;
            return $"replay: stopped after {played} of {recording.frameCount} frames; final state {text} (not compared)";
        }
        if (!recording.isComplete)
            return $"replay: {recording.cutShort}; replayed up to its last whole frame ({played}); final state {text} (nothing recorded to compare with)";
        if (digest.SequenceEqual(recording.digest)) return $"replay: {played} frames; final state {text} matches the recording";
        status = Differs;
        return $"replay: {played} frames; final state {text} DOES NOT match the recording's {SessionState.Text(recording.digest)}";
    }

    /// <summary>The file's bytes; a missing, unreadable, special or oversized file fails with a message for the player.</summary>
    private static byte[] ReadFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) throw new RecordingException("it is a folder");
            // Never waits on a FIFO or a device: only a regular file is read.
            using var stream = RegularFile.OpenRead(path);
            if (stream.Length > MaxFileBytes) throw new RecordingException($"it is larger than {MaxFileBytes >> 20} MiB, more than any recording");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException)
        {
            throw new RecordingException("there is no such file");
        }
        catch (NotRegularFileException e)
        {
            throw new RecordingException($"it is {e.kind}, not a recording");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"it cannot be read ({e.Message})");
        }
    }
}
