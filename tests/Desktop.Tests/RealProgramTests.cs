using Farm.Tests.Shared;
using System.Diagnostics;
using Farm.Desktop.Platform;
using Farm.Game.Core;

namespace Farm.Desktop.Tests;

/// <summary>
/// Faults only the whole program shows: FIFOs and links in the data folder, a second copy on the
/// same folder, standard streams that are full or closed, a bad command line. Each case runs the
/// built program on a fresh folder of its own, headless and for a second of game time.
/// </summary>
[RunsLong]
public sealed class RealProgramTests
{
    private static SaveData ReadSave(string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, JsonController.FileName));
        Assert.True(SaveJson.TryRead(bytes, out var record, out var problem), problem);
        return record;
    }

    private static void Finished(RealProgram.Result r, int status = 0)
    {
        Assert.False(r.timedOut, "the program did not end within its time\n" + r.stderr);
        Assert.True(r.exitCode == status, $"exit status {r.exitCode}, not {status}\n{r.stderr}");
    }

    public static TheoryData<string> DataFiles() => new()
    {
        "Saves.json", "Saves.json.bak", "Saves.json.tmp", "Saves.json.bak.tmp",
        "preferences.json", "analytics.jsonl", DataFolderLock.FileName, DesktopLog.FileName,
    };

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void A_fifo_in_a_data_files_place_never_holds_the_start_up(string name)
    {
        using var tmp = new TempFolder();
        HostileFolderTests.MakeFifo(tmp[name]);

        var r = RealProgram.Headless(tmp.path);

        Finished(r);
        // The game saved as usual, and never opened the FIFO for writing.
        Assert.Equal(20, ReadSave(tmp.path).coins);
        if (name is "Saves.json" or "Saves.json.bak")
            Assert.Contains($"{name} is a FIFO, not a regular file", r.stderr);
    }

    /// <summary>Links in the data folder: a class of their own, so that they run beside the other faults.</summary>
    [RunsLong]
    public sealed class Links
    {
        public static TheoryData<string> LinkedFiles() => new()
        {
            "Saves.json.tmp", "Saves.json.bak.tmp", "analytics.jsonl", DesktopLog.FileName,
            DesktopLog.PreviousFileName, DataFolderLock.FileName, "Saves.json.bak",
        };

        [Theory]
        [MemberData(nameof(LinkedFiles))]
        public void A_link_in_a_data_files_place_never_carries_the_games_bytes_outside(string name)
        {
            using var tmp = new TempFolder();
            var data = tmp["data"];
            Finished(RealProgram.Headless(data, frames: 2));
            var outside = tmp["victim.txt"];
            File.WriteAllText(outside, "someone else's file");
            File.Delete(Path.Combine(data, name));
            File.CreateSymbolicLink(Path.Combine(data, name), outside);

            var r = RealProgram.Headless(data, frames: 40, more: ["--autoplay"]);

            Finished(r);
            Assert.Equal("someone else's file", File.ReadAllText(outside));
            ReadSave(data);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_leaves_the_first_ones_files_alone()
    {
        using var tmp = new TempFolder();
        using var first = RealProgram.Start(["--data-dir", tmp.path, "--headless"]);
        try
        {
            // The first copy has loaded once its log names the stage.
            var log = tmp[DesktopLog.FileName];
            var deadline = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("str level : ")) && deadline.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(50);
            Assert.True(File.Exists(log), "the first copy did not start");
            var logBefore = File.ReadAllText(log);

            var second = RealProgram.Headless(tmp.path, frames: 10);

            Finished(second, status: 1);
            var lines = second.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("is in use by another copy of the game", lines[0]);
            Assert.False(File.Exists(tmp[DesktopLog.PreviousFileName]), "the second copy moved the first one's log aside");
            Assert.StartsWith(logBefore, File.ReadAllText(log));
        }
        finally
        {
            if (!first.HasExited) Signal(first.Id, "TERM");
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        Assert.Equal(0, first.ExitCode);
        // Once the first copy has gone, the folder is free again.
        Finished(RealProgram.Headless(tmp.path, frames: 2));
    }

    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>Full and closed streams: a class of their own, so that they run beside the other faults.</summary>
    public sealed class BrokenStreams
    {
        public static TheoryData<string> BrokenConsoles() => new()
        {
            ">/dev/full 2>/dev/full",
            ">&- 2>&-",
            "<&- >&- 2>&-",
            "2>/dev/full",
            ">/dev/full",
        };

        [Theory]
        [MemberData(nameof(BrokenConsoles))]
        public void Standard_streams_that_are_full_or_closed_never_stop_the_game(string redirect)
        {
            using var tmp = new TempFolder();

            var r = RealProgram.Headless(tmp.path, frames: 200, redirect: redirect, more: ["--autoplay"]);

            Finished(r);
            ReadSave(tmp.path);
            // Nothing meant for the console went into a file of the folder (the preferences keep the
            // first-run card the bot put away).
            var log = File.ReadAllText(tmp[DesktopLog.FileName]);
            Assert.DoesNotContain("autoplay: stage", log);
            Assert.Contains("str level : 1", log);
            Assert.Equal(new[] { "Saves.json", "Saves.json.bak", "analytics.jsonl", DesktopPreferences.FileName, DataFolderLock.FileName, DesktopLog.FileName }.Order(),
                Directory.GetFiles(tmp.path).Select(Path.GetFileName).Order());
        }
    }

    [Theory]
    [InlineData(">/dev/full")]
    [InlineData(">&-")]
    public void Help_and_errors_on_a_broken_console_keep_their_status(string redirect)
    {
        Finished(RealProgram.Run(["--help"], redirect));
        Finished(RealProgram.Run(["--bogus"], redirect + " 2>&1"), status: 2);
    }

    public static TheoryData<string[], string> BadCommandLines() => new()
    {
        { ["--help=x"], "--help takes no value" },
        { ["--help", "x"], "--help takes no value" },
        { ["--data-dir", "--headless"], "--data-dir needs a value, but '--headless' looks like an option" },
        { ["--frames", "99999999999"], "is too large; at most 2147483647" },
        { ["--force-stage", new string('x', 100000)], "…'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_says_what_is_wrong_with_status_2(string[] args, string message)
    {
        var r = RealProgram.Run(args);

        Finished(r, status: 2);
        Assert.Contains(message, r.stderr);
        Assert.True(r.stderr.Length < 400, $"{r.stderr.Length} characters of message");
        Assert.Equal("", r.stdout);
    }

    [Fact]
    public void A_save_that_cannot_be_written_ends_the_run_with_status_1_and_says_why()
    {
        using var tmp = new TempFolder();
        // A folder where the save file should be: every save of the run fails.
        Directory.CreateDirectory(tmp[JsonController.FileName]);

        var r = RealProgram.Headless(tmp.path, frames: 40);

        Finished(r, status: 1);
        Assert.Contains("progress could not be saved", r.stderr);
        Assert.Contains("exiting with status 1", File.ReadAllText(tmp[DesktopLog.FileName]));
    }
}
