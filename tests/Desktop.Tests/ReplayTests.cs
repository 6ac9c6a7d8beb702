/*
 * Checks that a recorded session replays to the state it was played to, and that damaged, cut or
 * unwritable recordings give the right status and message. A case records into the "play" folder
 * of a temporary folder, may edit the recording's bytes, then replays through Program.Run, or
 * through ReplayCommand.PlayIn where the replay's own save and log must be read afterwards. The
 * byte helpers rely on one layout: a preamble with the header's length at byte 10, the header,
 * then blocks that begin with their body's length. A change to that layout has to be followed
 * here.
 */
using Farm.Tests.Shared;
using Farm.Desktop.Platform;
using Farm.Desktop.Recording;
using Farm.Engine.Replay;
using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Desktop.Tests;

[RunsLong]
public sealed class ReplayTests
{
    /// <summary>
    /// Serves both as the save's name inside a data folder and as the name of a start file in a
    /// recording's header; the two must agree for a replay to find its starting save.
    /// </summary>
    private const string SaveFile = JsonController.FileName;

    /// <summary>Records a headless session through the program, as a player's command line would; the recording's path.</summary>
    private static string RecordWithProgram(TempFolder folder, int frames, bool autoplay = false, double maxMinutes = 0)
    {
        // The recording lies beside "play", not in it, so a test can compare the contents of
        // "play" as the game's own files. A second call with the same folder continues from the
        // save the first one left there and replaces session.rec.
        var file = folder["session.rec"];
        // A frames of 0 becomes null, no frame limit, and then maxMinutes has to end the run: (0,
        // maxMinutes: 20) plays 20 minutes, while (200) stops after 200 frames.
        var status = Program.Run(new DesktopOptions
        {
            dataDir = folder["play"],
            headless = true,
            frames = frames > 0 ? frames : null,
            autoplay = autoplay,
            maxMinutes = maxMinutes,
            record = file,
        }, TextWriter.Null);
        // Checked here so that a session that failed to record is not mistaken for a replay fault
        // later in the test.
        Assert.Equal(0, status);
        return file;
    }

    /// <summary>
    /// Records an autoplay session stepped with the frame times given, the way the program builds
    /// it; <paramref name="between"/> runs before each frame (to send app changes).
    /// </summary>
    private static string RecordWithFrameTimes(TempFolder folder, double minutes, Func<long, float> frameSeconds,
        Action<SceneDriver, long> between)
    {
        var file = folder["session.rec"];
        var options = new DesktopOptions { dataDir = folder["play"], headless = true, autoplay = true, maxMinutes = minutes, record = file };
        // The start time and the seed below are constants, so the session recorded is the same on
        // each run of the test. The platform and the scene must be given this same clock, or the
        // times the game reads would not be those of the recorded session.
        var clock = new SessionClock(SessionClock.FromSetting(1_766_000_000_000));
        using var platform = DesktopPlatform.Create(options.dataDir, TextWriter.Null, seed: 11, clock: clock.Now);
        // BuildScene can return null; the forced Value then throws and fails the test here. The
        // writer it hands out belongs to this method.
        var (driver, map) = Program.BuildScene(platform, options, clock, out var writer)!.Value;
        using var quit = new QuitSignal();
        // The writer is disposed before the path is returned, because the caller reads the file
        // straight away.
        using (writer)
        {
            // The bot takes its limit from the same options as the recording, so the minutes given
            // end the run; the null passed below sets no frame limit.
            var bot = new AutoplayRun(driver.scene, map, options.ToGameOptions());
            Assert.True(HeadlessRunner.Run(driver, null, quit, bot, i =>
            {
                // The app change goes in before the frame's length is returned, so it takes effect
                // ahead of frame i and the recording must keep it in that order.
                between(driver, i);
                return frameSeconds(i);
            }));
        }
        return file;
    }

    /// <summary>Replays into a folder of the test's own, kept for the test to read; the status and the verdict line.</summary>
    private static (int status, string output, string error) ReplayInto(string file, string folder)
    {
        // The test owns this folder, so the save and log of the replay are still there to compare
        // once PlayIn returns.
        Directory.CreateDirectory(folder);
        var output = new StringWriter();
        var error = new StringWriter();
        using var quit = new QuitSignal();
        var status = ReplayCommand.PlayIn(folder, new DesktopOptions { dataDir = "", replay = file }, ReplayCommand.Load(file), output, error,
            quit, TextWriter.Null);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>Replays as the command line does: a temporary folder of its own.</summary>
    private static (int status, string output, string error) ReplayWithProgram(string file)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Goes through the whole program, so a recording refused while loading comes back as a
        // status and an error text, which the tests of bad files need.
        var status = Program.Run(new DesktopOptions { dataDir = "", replay = file }, output, error);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// A 20-minute autoplay session, recorded with the pacing given, replays to the same save byte for
    /// byte and the same log line for line. Each pacing is a class of its own, so the two sessions
    /// run side by side.
    /// </summary>
    private static void TwentyMinuteSessionReplaysTheSame(string pacing)
    {
        using var folder = new TempFolder();
        string file;
        // The exact text "fixed step" selects the program's own pacing; a different text falls
        // into the variable branch.
        if (pacing == "fixed step") file = RecordWithProgram(folder, 0, autoplay: true, maxMinutes: 20);
        else
        {
            // Frame times as a window gives them: mostly near 60 Hz, with stalls up to the longest step taken.
            var random = new Random(5);
            // About one time in ten is a stall, drawn up to 0.3 s and passed through
            // FramePacing.StepSeconds; the rest are 1/60 s give or take 3 ms, so roughly 13.7 to
            // 19.7 ms. The seeded generator and the array fix the values once; the session then
            // goes round the 4096 times again and again.
            var times = Enumerable.Range(0, 4096).Select(_ => random.Next(10) == 0
                ? FramePacing.StepSeconds(random.NextSingle() * 0.3f)
                : 1f / 60f + (random.NextSingle() - 0.5f) * 0.006f).ToArray();
            // Now and then the window is put away and brought back, as a player does.
            file = RecordWithFrameTimes(folder, 20, i => times[i % times.Length], (driver, i) =>
            {
                // Sent ahead of frames 1000, 6000, 11000 and so on, and undone 100 frames later,
                // so the recording holds app changes between frames as well as frame times.
                if (i % 5000 == 1000) AppLifecycle.Send(driver, new AppTransition(false, true));
                if (i % 5000 == 1100) AppLifecycle.Send(driver, new AppTransition(true, false));
            });
        }

        // A second folder beside "play" keeps both saves and both logs for the comparisons below.
        var (status, output, error) = ReplayInto(file, folder["replay"]);

        // Compared before the status, so that a failure shows the replay's own message instead of
        // a bare number.
        Assert.Equal("", error);
        Assert.Equal(0, status);
        // The state is written as 64 hexadecimal digits; the trailing \s* lets the line end
        // through, whichever kind the platform writes.
        Assert.Matches(@"^replay: \d+ frames; final state [0-9a-f]{64} matches the recording\s*$", output);
        var played = File.ReadAllBytes(Path.Combine(folder["play"], SaveFile));
        var replayed = File.ReadAllBytes(Path.Combine(folder["replay"], SaveFile));
        // Raw bytes are compared, so a change in field order or number format fails too, not just
        // a change in value.
        Assert.Equal(played, replayed);
        Assert.True(SaveJson.TryRead(played, out var save, out _));
        Assert.Equal(GameLevelType.third, save.gamelevelType); // the session played far enough to mean something
        var playedLog = File.ReadAllLines(Path.Combine(folder["play"], DesktopLog.FileName));
        var replayedLog = File.ReadAllLines(Path.Combine(folder["replay"], DesktopLog.FileName));
        // Two nearly empty logs would also be equal; this makes sure the comparison below covers
        // real play.
        Assert.True(playedLog.Length > 100);
        Assert.Equal(playedLog, replayedLog);
    }

    [RunsLong]
    public sealed class FixedStep
    {
        [Fact]
        public void A_20_minute_autoplay_session_replays_to_the_same_save_byte_for_byte_and_the_same_log_line_for_line() =>
            TwentyMinuteSessionReplaysTheSame("fixed step");
    }

    [RunsLong]
    public sealed class WindowsVariableFrameTimes
    {
        /// <summary>
        /// The text passed is not looked up anywhere: being other than "fixed step" is what selects
        /// the variable times.
        /// </summary>
        [Fact]
        public void A_20_minute_autoplay_session_replays_to_the_same_save_byte_for_byte_and_the_same_log_line_for_line() =>
            TwentyMinuteSessionReplaysTheSame("window's variable frame times");
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_save_and_never_touches_the_players_folder()
    {
        using var folder = new TempFolder();
        // A player's earlier progress, then a short session recorded on top of it.
        RecordWithProgram(folder, 0, autoplay: true, maxMinutes: 3);
        // Same folder as the call above, so this session begins from the save of the three-minute
        // one. It runs without the bot and ends at 200 frames, the count expected in the verdict.
        var file = RecordWithProgram(folder, 200);
        // Taken after both recordings, so a later difference can come from the replay alone.
        var before = Directory.GetFiles(folder["play"]).ToDictionary(f => f, File.ReadAllBytes);
        // The recording has to carry the starting save itself; without it the replay would have to
        // look in the player's folder or start afresh.
        Assert.NotNull(ReplayCommand.Load(file).header.File(SaveFile));

        var (status, output, _) = ReplayWithProgram(file);

        Assert.Equal(0, status);
        Assert.Contains("200 frames", output);
        Assert.Contains("matches the recording", output);
        var after = Directory.GetFiles(folder["play"]).ToDictionary(f => f, File.ReadAllBytes);
        // The names are compared first: a file the replay added would go unnoticed in the loop,
        // which walks the old names.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    [Fact]
    public void A_session_at_a_forced_stage_replays_at_that_stage()
    {
        using var folder = new TempFolder();
        var file = folder["forced.rec"];
        // Calls the program directly, since RecordWithProgram has no way to force a stage.
        Assert.Equal(0, Program.Run(new DesktopOptions
        {
            dataDir = folder["play"], headless = true, autoplay = true, maxMinutes = 3, forceStage = GameLevelType.second, record = file,
        }, TextWriter.Null));
        // Settings are stored as whole numbers, hence the cast. The stage must travel in the
        // header because the replay's options do not name it.
        Assert.Equal((long)GameLevelType.second, ReplayCommand.Load(file).header.Setting(SessionRecording.ForceStageSetting, 0));

        var (status, output, _) = ReplayInto(file, folder["replay"]);

        Assert.Equal(0, status);
        Assert.Contains("matches the recording", output);
        // The forced stage's farm, not the fresh one a plain start would lay out.
        var played = File.ReadAllLines(Path.Combine(folder["play"], DesktopLog.FileName));
        // The two logs are shown equal first, so finding the forced stage's line in the played one
        // proves it for the replay as well.
        Assert.Equal(played, File.ReadAllLines(Path.Combine(folder["replay"], DesktopLog.FileName)));
        Assert.Contains(played, l => l.StartsWith("test data : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_that_plays_differently_says_so_with_status_1()
    {
        using var folder = new TempFolder();
        var file = RecordWithProgram(folder, 0, autoplay: true, maxMinutes: 2);
        // The same session started from a save with more coins than the player had.
        var richer = new SaveData { coins = 777 };
        // The session began in a fresh folder, so its header has no save yet and this one is the
        // first; a second under the same name would be refused instead of played. The recorded
        // frames stay as they were, and the final state then differs.
        File.WriteAllBytes(file, Edited(File.ReadAllBytes(file), h => h.files.Add(new StartFile(SaveFile, SaveJson.Write(richer)))));

        var (status, output, _) = ReplayWithProgram(file);

        // Status 1 means the recording was read and played but ended differently; an unreadable
        // recording gives ReplayCommand.BadRecording.
        Assert.Equal(1, status);
        Assert.Contains("DOES NOT match the recording's", output);
    }

    /// <summary>The recording with its header replaced.</summary>
    private static byte[] WithHeader(byte[] bytes, RecordingHeader header)
    {
        // The header ends at the preamble's size plus the length stored at byte 10: with a stored
        // length of 300, the first block starts 300 bytes after the preamble. The blocks from
        // there on are kept untouched behind the newly encoded header, which may be longer or
        // shorter.
        var oldLength = RecordingFormat.PreambleBytes + BitConverter.ToInt32(bytes, 10);
        return RecordingFormat.EncodeHeader(header).Concat(bytes[oldLength..]).ToArray();
    }

    private static byte[] Edited(byte[] bytes, Action<RecordingHeader> edit)
    {
        // Encoding the header again, rather than patching its bytes, gives one that reads as
        // undamaged, so the reader goes on to judge its contents. The bytes passed in must be a
        // readable recording.
        var header = Engine.Replay.Recording.Read(bytes).header;
        edit(header);
        return WithHeader(bytes, header);
    }

    /// <summary>
    /// Each kind names an arm of the switch in the test below and the message is a part of the
    /// error expected; a kind added here without an arm there ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "there is no such file" },
        { "folder", "it is a folder" },
        { "FIFO", "it is a FIFO, not a recording" },
        { "empty", "not a recording of this game" },
        { "text", "not a recording of this game" },
        { "image", "not a recording of this game" },
        { "header cut short", "header is cut short" },
        { "header damaged", "header is damaged" },
        { "newer format", "format version 9" },
        { "other game version", "recorded by game version 0.0.1-elsewhere" },
        { "block damaged", "does not match its check" },
        { "bytes after the end", "bytes follow its end" },
        { "start file outside the folder", "a file the game does not read (\"../Saves.json\")" },
        { "start file twice", "holds \"Saves.json\" twice" },
        { "no seed", "no seed" },
        { "unknown stage", "a stage the game does not have" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recording_is_refused_with_a_clear_message_and_status_2(string kind, string message)
    {
        using var folder = new TempFolder();
        var good = File.ReadAllBytes(RecordWithProgram(folder, 100));
        // Offset of the first block, used to cut inside the header or to damage a block behind it.
        var headerLength = RecordingFormat.PreambleBytes + BitConverter.ToInt32(good, 10);
        var file = folder["bad.rec"];
        // Null means that no ordinary file is written. For the newer format, byte 8 holds the
        // version v, and v ^ (9 ^ v) gives 9 whatever v is. The damaged header has a bit changed
        // in the fourth byte of its body, the damaged block in the third byte of the first block's
        // body, past the block's own header. The Edited kinds are well-formed recordings with
        // contents that must be refused.
        byte[]? bytes = kind switch
        {
            "missing" => null,
            "folder" => null,
            "FIFO" => null,
            "empty" => [],
            "text" => "grapevine farm session\n"u8.ToArray(),
            "image" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2, 3, 4, 5, 6, 7, 8],
            "header cut short" => good[..(headerLength - 5)],
            "header damaged" => Flip(good, RecordingFormat.PreambleBytes + 3),
            "newer format" => Flip(good, 8, 9 ^ RecordingFormat.FormatVersion),
            "other game version" => Edited(good, h => h.GetType().GetProperty("gameVersion")!.SetValue(h, "0.0.1-elsewhere")),
            "block damaged" => Flip(good, headerLength + RecordingFormat.BlockHeaderBytes + 2),
            "bytes after the end" => good.Concat("PS: hello"u8.ToArray()).ToArray(),
            "start file outside the folder" => Edited(good, h => h.files.Add(new StartFile("../" + SaveFile, "{}"u8.ToArray()))),
            "start file twice" => Edited(good, h => h.files.AddRange([new StartFile(SaveFile, "{}"u8.ToArray()), new StartFile(SaveFile, [])])),
            "no seed" => Edited(good, h => h.seeds.Clear()),
            "unknown stage" => Edited(good, h => h.settings[0] = (SessionRecording.ForceStageSetting, 77)),
            _ => throw new ArgumentException(kind),
        };
        // With "missing", none of the three branches applies and the path stays empty.
        if (kind == "folder") Directory.CreateDirectory(file);
        else if (kind == "FIFO") HostileFolderTests.MakeFifo(file); // read, it would wait for a writer for ever
        else if (bytes != null) File.WriteAllBytes(file, bytes);

        var (status, output, error) = ReplayWithProgram(file);

        Assert.Equal(ReplayCommand.BadRecording, status);
        // The refusal belongs on the error stream; a verdict on the output would mean that part of
        // the recording had been played.
        Assert.Equal("", output);
        Assert.StartsWith($"grapevine-farm: cannot replay {file}: ", error);
        Assert.Contains(message, error);
        Assert.False(File.Exists(Path.Combine(folder.path, SaveFile)), "a start file was written outside the replay's folder");
    }

    /// <summary>
    /// Works on a copy, so the good recording stays whole. XOR with a mask that is not zero is
    /// certain to change the byte; the default 0x20 turns over a single bit.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, int mask = 0x20)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= (byte)mask;
        return copy;
    }

    /// <summary>
    /// With 0 bytes more, the five blocks of 40 frames remain: 200. With 7 more, the fifth block is
    /// incomplete and is dropped whole, leaving 4 × 40 = 160.
    /// </summary>
    public static TheoryData<int, string> Cuts => new()
    {
        // Bytes cut from the end: the end record's block, then a few bytes of the last frames' block too.
        { 0, "holds 200 whole frames;" },
        { 7, "holds 160 whole frames; the last" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_recording_cut_short_by_a_crash_replays_up_to_its_last_whole_frame_and_says_so(int moreBytes, string holds)
    {
        using var folder = new TempFolder();
        var file = RecordWithProgram(folder, 200);
        var bytes = File.ReadAllBytes(file);
        // The end record is alone in the last block: 200 frames fill five blocks of 40.
        var endBlock = FindLastBlock(bytes);
        // Removes the end record's block and then moreBytes from the tail of the block before it,
        // as if the last write had stopped halfway.
        File.WriteAllBytes(file, bytes[..(endBlock - moreBytes)]);

        var (status, output, error) = ReplayWithProgram(file);

        // A recording without an end is still playable, so the status is 0 and the shortfall is
        // told in the output, not as an error.
        Assert.Equal(0, status);
        Assert.Equal("", error);
        Assert.Contains("the recording has no end", output);
        Assert.Contains(holds, output);
        Assert.Contains($"replayed up to its last whole frame ({(moreBytes == 0 ? 200 : 160)})", output);
        Assert.Contains("nothing recorded to compare with", output);
    }

    private static int FindLastBlock(byte[] bytes)
    {
        // Starts at the first block and steps over a block's header plus the body length stored in
        // its first four bytes. When the position reaches the end of the file, the block stepped
        // over last is the answer. Needs a whole recording; if no block follows the header, the
        // result is the file's length.
        var at = RecordingFormat.PreambleBytes + BitConverter.ToInt32(bytes, 10);
        var last = at;
        while (at < bytes.Length)
        {
            last = at;
            at += RecordingFormat.BlockHeaderBytes + BitConverter.ToInt32(bytes, at);
        }
        return last;
    }

    /// <summary>A class of its own, so that its minutes of play run beside the other replays.</summary>
    [RunsLong]
    public sealed class KilledMidSession
    {
        [Fact]
        public void A_recording_game_killed_mid_session_replays_up_to_its_last_whole_frame()
        {
            using var folder = new TempFolder();
            var file = folder["killed.rec"];
            // Uses the dotnet host that runs the tests when the variable names one; unset or
            // empty, it falls back to the dotnet found on the path.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            // A separate process is needed because Kill must end the game without any of its
            // closing code, which cannot be done to a game running inside the test.
            var psi = new System.Diagnostics.ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "grapevine-farm.dll"), "--headless", "--autoplay", "--record", file, "--data-dir", folder["play"] })
                psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
            using (var game = System.Diagnostics.Process.Start(psi)!)
            {
                // Both pipes are read continuously and the text dropped; left unread, a full pipe
                // would block the game and the file would stop growing.
                _ = game.StandardOutput.ReadToEndAsync();
                _ = game.StandardError.ReadToEndAsync();
                // Played on for a good while: well past its first saves, blocks on the disk.
                var deadline = DateTime.UtcNow.AddMinutes(2);
                while ((!File.Exists(file) || new FileInfo(file).Length < 60_000) && DateTime.UtcNow < deadline && !game.HasExited) Thread.Sleep(20);
                // Tells a game that ended early from one that was still playing, since the wait
                // above also ends when the process exits.
                Assert.False(game.HasExited, "the game stopped by itself");
                game.Kill(); // SIGKILL: nothing of the game runs after this
                // The file is read next, so the process has to be gone first.
                game.WaitForExit();
            }
            // The kill lands at a different frame each time, so the expected count is read from
            // the file instead of being fixed.
            var frames = Engine.Replay.Recording.Read(File.ReadAllBytes(file)).frameCount;
            Assert.True(frames > 1000, $"{frames} frames");

            var (status, output, error) = ReplayWithProgram(file);

            Assert.Equal("", error);
            Assert.Equal(0, status);
            Assert.Contains("the recording has no end", output);
            Assert.Contains($"replayed up to its last whole frame ({frames})", output);
        }
    }

    [Fact]
    public void Each_save_puts_the_frames_so_far_on_the_disk()
    {
        using var folder = new TempFolder();
        var file = folder["session.rec"];
        var options = new DesktopOptions { dataDir = folder["play"], headless = true, record = file };
        var clock = new SessionClock(DateTimeOffset.UnixEpoch);
        using var platform = DesktopPlatform.Create(options.dataDir, TextWriter.Null, seed: 2, clock: clock.Now);
        var (driver, _) = Program.BuildScene(platform, options, clock, out var writer)!.Value;
        using (writer)
        {
            // Fewer frames than a block: only a flush puts them in the file.
            for (var i = 0; i < 25; i++) driver.Step(FramePacing.FixedStepSeconds);
            // 25 frames are fewer than the 40 of a block, so they are still in memory. The header
            // is already in the file, or reading it would fail here.
            Assert.Equal(0, FramesOnDisk(file));
            driver.SendAppFocus(false); // the game saves

            // The frames may reach the file a little after the call returns, so the count is
            // polled for up to ten seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (FramesOnDisk(file) < 25 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.Equal(25, FramesOnDisk(file));
            // Has to come before the writer is disposed: it adds the end record, without which the
            // recording would count as cut short.
            Assert.True(SessionRecording.End(driver));
        }
        var recording = Engine.Replay.Recording.Read(File.ReadAllBytes(file));
        Assert.True(recording.isComplete);
        // No frame follows the loss of focus, so the event cannot be stored with one and is kept
        // with the end record.
        Assert.Equal([AppEvent.FocusLost], recording.endEvents.ToArray());
    }

    private static long FramesOnDisk(string file)
    {
        // The game's writer still has the file open for writing, so the reader must allow that in
        // its share mode, or the open could fail.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The length is taken once and exactly that much is read; what the writer adds meanwhile
        // waits for the next poll.
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Engine.Replay.Recording.Read(bytes).frameCount;
    }

    public static TheoryData<string, string> UnwritableRecordings => new()
    {
        { "in a missing folder", "Could not find a part of the path" },
        { "a FIFO", "is a FIFO; a recording is written to a regular file" },
        { "a folder", "" },
    };

    [Theory]
    [MemberData(nameof(UnwritableRecordings))]
    public void A_recording_that_cannot_be_made_stops_the_game_before_it_starts_with_status_1(string where, string message)
    {
        using var folder = new TempFolder();
        var file = where == "in a missing folder" ? Path.Combine(folder["no such folder"], "s.rec") : folder["s.rec"];
        if (where == "a FIFO") HostileFolderTests.MakeFifo(file); // opened for writing, it would wait for a reader for ever
        if (where == "a folder") Directory.CreateDirectory(file);

        var status = Program.Run(new DesktopOptions { dataDir = folder["play"], headless = true, frames = 5, record = file }, TextWriter.Null);

        Assert.Equal(1, status);
        // No save shows that the run was stopped before the game played its five frames.
        Assert.False(File.Exists(Path.Combine(folder["play"], SaveFile)));
        // The program's output was discarded, so the reason is looked for in the log, which
        // therefore has to be open before the recording is attempted.
        Assert.Contains(File.ReadAllLines(Path.Combine(folder["play"], DesktopLog.FileName)),
            l => l.StartsWith($"grapevine-farm: cannot record to {file}: ", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
    }
}
