/*
 * Puts links, FIFOs, folders and devices where the desktop platform expects its own files, then
 * checks that storage, analytics, preferences and the folder lock neither write through them nor
 * hang. Place creates the obstacle, Soon runs the call under a deadline, and OutsideUntouched
 * checks the link's target afterwards. The later tests cover the lock that keeps a second copy out
 * of the folder, the size limit of the log and a console that fails. They use real files, symbolic
 * links and the mkfifo command, so they need a Unix-like system.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Farm.Desktop.Platform;
using Farm.Engine.Platform;

namespace Farm.Desktop.Tests;

/// <summary>
/// Whatever someone puts in a data file's place - a link to a file elsewhere, a FIFO, a folder, a
/// device - never gets the game's bytes written outside the data folder and never makes it wait.
/// </summary>
public sealed partial class HostileFolderTests
{
    /// <summary>
    /// Two of these can be caught by looking at the link's target afterwards; the FIFO and the
    /// device show themselves through a hang or through contents that never arrive.
    /// </summary>
    public enum Intruder { LinkToOutside, DanglingLink, Fifo, LinkToDevNull }

    /// <summary>Puts the intruder at <paramref name="path"/>; the outside file a link points to, or null.</summary>
    private static string? Place(TempFolder tmp, string path, Intruder intruder)
    {
        switch (intruder)
        {
            case Intruder.LinkToOutside:
                var outside = tmp["outside/victim.txt"];
                // The target's folder must exist before the file can be written in it.
                Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
                File.WriteAllText(outside, "not the game's");
                File.CreateSymbolicLink(path, outside);
                return outside;
            case Intruder.DanglingLink:
                var missing = tmp["outside/missing.txt"];
                // The folder is made but the file is not, so a write through the link would
                // succeed and leave a file that OutsideUntouched can find.
                Directory.CreateDirectory(Path.GetDirectoryName(missing)!);
                File.CreateSymbolicLink(path, missing);
                return missing;
            case Intruder.Fifo:
                MakeFifo(path);
                return null;
            default:
                File.CreateSymbolicLink(path, "/dev/null");
                return null;
        }
    }

    internal static void MakeFifo(string path)
    {
        // The path is passed as a separate argument with no shell, so spaces in it need no
        // quoting. The exit code is checked below, because without a FIFO the test would prove
        // nothing.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void OutsideUntouched(string? outside, Intruder intruder)
    {
        // For a FIFO or a link to /dev/null there is no outside file, outside is null and neither
        // line applies.
        if (intruder == Intruder.LinkToOutside) Assert.Equal("not the game's", File.ReadAllText(outside!));
        if (intruder == Intruder.DanglingLink) Assert.False(File.Exists(outside), "a file was made through the dangling link");
    }

    /// <summary>Runs <paramref name="work"/> with a deadline, so a call that would wait forever fails the test instead.</summary>
    private static T Soon<T>(Func<T> work)
    {
        // Opening a FIFO can block until the other end is opened, so the work runs on another
        // thread and this one waits at most 10 seconds. A call that hangs is not cancelled, just
        // abandoned. An exception in the work comes out of Wait wrapped in an AggregateException.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the call did not return within 10 s");
        return task.Result;
    }

    public static TheoryData<Intruder> Intruders() => new() { Intruder.LinkToOutside, Intruder.DanglingLink, Intruder.Fifo, Intruder.LinkToDevNull };

    [Theory]
    [MemberData(nameof(Intruders))]
    public void A_durable_write_makes_a_fresh_file_in_place_of_the_intruder(Intruder intruder)
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        var temp = tmp["Saves.json.tmp"];
        var outside = Place(tmp, temp, intruder);

        // Soon needs a result, so work that yields none returns a dummy 0.
        Soon(() =>
        {
            s.WriteDurably(temp, Encoding.UTF8.GetBytes("{\"coins\":1}"));
            return 0;
        });

        // LinkTarget is null for anything that is not a link, so the name now holds a file of its
        // own. Reading the text back also rules out the FIFO and the device.
        Assert.Null(new FileInfo(temp).LinkTarget);
        Assert.Equal("{\"coins\":1}", File.ReadAllText(temp));
        OutsideUntouched(outside, intruder);
    }

    [Theory]
    [MemberData(nameof(Intruders))]
    public void A_durable_copy_never_writes_through_its_partial_copy(Intruder intruder)
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        File.WriteAllText(tmp["Saves.json"], "{\"coins\":2}");
        // The intruder sits at the name CopyDurably uses for its unfinished copy, not at the
        // destination.
        var outside = Place(tmp, tmp["Saves.json.bak" + DesktopStorage.CopySuffix], intruder);

        Soon(() =>
        {
            s.CopyDurably(tmp["Saves.json"], tmp["Saves.json.bak"]);
            return 0;
        });

        Assert.Equal("{\"coins\":2}", File.ReadAllText(tmp["Saves.json.bak"]));
        // The unfinished copy must have been moved into place, leaving nothing under its temporary
        // name.
        Assert.False(File.Exists(tmp["Saves.json.bak" + DesktopStorage.CopySuffix]));
        OutsideUntouched(outside, intruder);
    }

    public static TheoryData<string, string> NotRegular() => new()
    {
        // how it is made, what the refusal names
        { "fifo", "a FIFO" },
        { "link to /dev/null", "a character device" },
        { "folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Reading_refuses_anything_but_a_regular_file_at_once(string kind, string named)
    {
        using var tmp = new TempFolder();
        var s = new DesktopStorage(tmp.path);
        var path = tmp["Saves.json"];
        if (kind == "fifo") MakeFifo(path);
        else if (kind == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, "/dev/null");

        // The exception is recorded inside the task and returned as a value, so it arrives
        // unwrapped and its type can be tested.
        var e = Soon(() => Record.Exception(() => s.ReadAllBytes(path)));

        // Accepts IOException and its subclasses, since just the message has to tell the kinds
        // apart.
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(named, e!.Message);
    }

    [Fact]
    public void Reading_follows_a_link_to_a_regular_file()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp["real.json"], "{\"coins\":3}");
        // Links are refused for writing but followed for reading, as long as they end at a regular
        // file.
        File.CreateSymbolicLink(tmp["Saves.json"], tmp["real.json"]);

        Assert.Equal("{\"coins\":3}", new DesktopStorage(tmp.path).ReadAllText(tmp["Saves.json"]));
    }

    [Theory]
    [MemberData(nameof(Intruders))]
    public void Reports_go_to_a_spare_file_beside_anything_but_a_regular_file(Intruder intruder)
    {
        using var tmp = new TempFolder();
        var outside = Place(tmp, tmp[DesktopAnalytics.FileName], intruder);
        var log = new MemoryLog();
        var analytics = new DesktopAnalytics(tmp.path, log);

        // The two reports must both land in the spare file, so the choice of file is made once and
        // kept.
        Soon(() =>
        {
            analytics.LevelStarted("1");
            analytics.LevelFinished(true, 20);
            return 0;
        });

        var spare = tmp["analytics-2.jsonl"];
        Assert.Equal(spare, analytics.filePath);
        Assert.Equal(2, File.ReadAllLines(spare).Length);
        // One message for two reports; it must name the spare file so that the reports can be
        // found.
        Assert.Single(log.lines, l => l.Contains("is not used") && l.Contains("analytics-2.jsonl instead"));
        OutsideUntouched(outside, intruder);
    }

    [Fact]
    public void A_spare_report_file_that_is_itself_a_link_is_passed_over_too()
    {
        using var tmp = new TempFolder();
        var outside = Place(tmp, tmp[DesktopAnalytics.FileName], Intruder.LinkToOutside);
        // The first spare name leads to the same outside file, so the search must test each
        // candidate and go on to number 3.
        File.CreateSymbolicLink(tmp["analytics-2.jsonl"], outside!);
        var analytics = new DesktopAnalytics(tmp.path, new MemoryLog());

        analytics.LevelStarted("1");

        Assert.Equal(tmp["analytics-3.jsonl"], analytics.filePath);
        Assert.Single(File.ReadAllLines(tmp["analytics-3.jsonl"]));
        OutsideUntouched(outside, Intruder.LinkToOutside);
    }

    /// <summary>
    /// The first row blocks the temporary name used while saving, the second the final name; a save
    /// passes through both.
    /// </summary>
    [Theory]
    [InlineData("preferences.json.tmp")]
    [InlineData("preferences.json")]
    public void A_preference_change_never_writes_through_a_link(string name)
    {
        using var tmp = new TempFolder();
        var outside = Place(tmp, tmp[name], Intruder.LinkToOutside);
        var prefs = new DesktopPreferences(tmp.path, new MemoryLog());

        prefs.SetInt("keyVibrationStatus", 0);

        OutsideUntouched(outside, Intruder.LinkToOutside);
        // Saving replaces the link itself with a regular file, and a new object can then read the
        // value 0 back.
        Assert.Null(new FileInfo(tmp[DesktopPreferences.FileName]).LinkTarget);
        Assert.Equal(0, new DesktopPreferences(tmp.path, new MemoryLog()).GetInt("keyVibrationStatus", 1));
    }

    [Fact]
    public void A_fifo_for_preferences_gives_the_defaults_at_once()
    {
        using var tmp = new TempFolder();
        MakeFifo(tmp[DesktopPreferences.FileName]);
        var log = new MemoryLog();

        // The file is read in the constructor, so that is the call which could wait for a writer
        // on the FIFO.
        var prefs = Soon(() => new DesktopPreferences(tmp.path, log));

        Assert.Equal(1, prefs.GetInt("keyVibrationStatus", 1));
        Assert.Single(log.lines, l => l.Contains("a FIFO"));
    }

    // ---- the folder's lock ----

    [Fact]
    public void One_copy_at_a_time_holds_the_folder_and_a_kill_would_free_it()
    {
        using var tmp = new TempFolder();
        // Take returns the held lock and reports trouble through problem, which is null when all
        // went well.
        var first = DataFolderLock.Take(tmp.path, out var problem);
        Assert.NotNull(first);
        Assert.Null(problem);

        // The folder counts as in use even for a second Take within the same process, which lets
        // one test play both copies.
        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(tmp.path, out _));
        Assert.Contains("in use by another copy", e.Message);
        // Create must take the lock before it opens the log, because opening the log renames the
        // earlier one.
        Assert.Throws<DataFolderInUseException>(() => DesktopPlatform.Create(tmp.path, TextWriter.Null));
        // The second copy touched nothing: no log of its own pushed the first one's aside.
        Assert.False(File.Exists(tmp[DesktopLog.PreviousFileName]));

        first!.Dispose();
        using var again = DataFolderLock.Take(tmp.path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_copy_that_ends_frees_the_folder_though_a_process_it_was_starting_still_holds_the_lock_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempFolder();
        var first = DataFolderLock.Take(tmp.path, out _);
        Assert.NotNull(first);
        // A process being started holds a copy of every descriptor of this one until it has
        // started; the copy made here stays open past the end of the first copy's lock.
        var path = tmp[DataFolderLock.FileName];
        // Each entry in /proc/self/fd is a link to the open file, so the one pointing to the lock
        // file is the descriptor held by first. Single fails the test if there is not exactly one.
        var descriptor = Directory.GetFiles("/proc/self/fd").Select(f => (f, target: new FileInfo(f).LinkTarget))
            .Single(d => d.target == path).f;
        // The duplicate refers to the same open file, so closing the first descriptor does not
        // close that file. A lock tied to the open file would stay in force unless Dispose
        // releases it explicitly.
        var held = dup(int.Parse(Path.GetFileName(descriptor), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(held >= 0);
        try
        {
            first.Dispose();

            using var again = DataFolderLock.Take(tmp.path, out var problem);
            Assert.NotNull(again);
            Assert.Null(problem);
        }
        finally
        {
            // No .NET object owns the duplicated descriptor, so it has to be closed by hand, also
            // when an assertion fails.
            close(held);
        }
    }

    /// <summary>
    /// LibraryImport generates the body at build time, which is why the method and its class are
    /// partial. A result of -1 means failure.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [Theory]
    [InlineData(Intruder.LinkToOutside)]
    [InlineData(Intruder.Fifo)]
    public void A_lock_file_that_is_not_a_regular_file_is_replaced_by_one(Intruder intruder)
    {
        using var tmp = new TempFolder();
        var outside = Place(tmp, tmp[DataFolderLock.FileName], intruder);

        // Opening a FIFO as the lock file could wait for ever, hence the deadline.
        using var held = Soon(() => DataFolderLock.Take(tmp.path, out _));

        Assert.NotNull(held);
        Assert.Null(new FileInfo(tmp[DataFolderLock.FileName]).LinkTarget);
        // The replacement file has to work as a lock too, not merely exist.
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(tmp.path, out _));
        OutsideUntouched(outside, intruder);
    }

    // ---- the log ----

    [Fact]
    public void The_log_file_stops_at_its_limit_and_the_console_gets_every_line()
    {
        using var tmp = new TempFolder();
        var console = new StringWriter();
        using (var log = new DesktopLog(tmp.path, console, maxFileBytes: 1000))
        {
            // Each line takes 22 characters and a newline, so 200 lines make 4600 bytes and pass
            // the limit of 1000 well before the end.
            for (var i = 0; i < 200; i++) log.Line($"line {i:000} of a long run");
            Assert.False(log.writesFile);
        }

        var text = File.ReadAllText(tmp[DesktopLog.FileName]);
        // The upper bound leaves 100 bytes for the closing note, which is written after the limit
        // is reached. The lower bound shows that the file was really filled first.
        Assert.InRange(Encoding.UTF8.GetByteCount(text), 900, 1000 + 100);
        Assert.EndsWith("later lines go to standard error only\n", text);
        Assert.StartsWith("line 000 ", text);
        // The last line is far beyond the file's limit, so it can be found in the console alone.
        Assert.Contains("line 199 ", console.ToString());
    }

    [Fact]
    public void Two_runs_keep_two_logs_each_within_the_limit()
    {
        using var tmp = new TempFolder();
        // Three runs are needed to see the oldest log dropped: run 2 ends up in the current file,
        // run 1 in the previous one, and run 0 is gone.
        for (var run = 0; run < 3; run++)
        {
            using var log = new DesktopLog(tmp.path, TextWriter.Null, maxFileBytes: 500);
            // About 1390 bytes per run against a limit of 500, so each file gets its closing note;
            // the bound of 600 below allows for that.
            for (var i = 0; i < 100; i++) log.Line($"run {run} line {i}");
        }

        Assert.StartsWith("run 2 ", File.ReadAllText(tmp[DesktopLog.FileName]));
        Assert.StartsWith("run 1 ", File.ReadAllText(tmp[DesktopLog.PreviousFileName]));
        Assert.True(new FileInfo(tmp[DesktopLog.FileName]).Length <= 600);
        Assert.True(new FileInfo(tmp[DesktopLog.PreviousFileName]).Length <= 600);
        Assert.Equal(2, Directory.GetFiles(tmp.path, "game*").Length);
    }

    /// <summary>
    /// A console whose WriteLine fails with the given exception; the attempts are counted before
    /// the throw, so a test can see whether the caller stopped trying.
    /// </summary>
    private sealed class BrokenConsole(Exception failure) : TextWriter
    {
        public int writes;
        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            writes++;
            throw failure;
        }
    }

    public static TheoryData<string> ConsoleFailures() => new() { "full", "closed", "gone" };

    [Theory]
    [MemberData(nameof(ConsoleFailures))]
    public void A_console_that_cannot_be_written_is_dropped_and_noted_once_in_the_file(string how)
    {
        using var tmp = new TempFolder();
        // The three exception types do not share one I/O base class: UnauthorizedAccessException
        // and ObjectDisposedException are not IOExceptions, so catching IOException alone would
        // let two rows fail.
        Exception failure = how switch
        {
            "full" => new IOException("No space left on device"),
            "closed" => new UnauthorizedAccessException("Access to the path is denied."),
            _ => new ObjectDisposedException("console"),
        };
        var console = new BrokenConsole(failure);
        using (var log = new DesktopLog(tmp.path, console))
        {
            log.Line("first");
            log.Line("second");
            Assert.True(log.consoleFailed);
        }

        // Two lines were logged but one write was attempted: the console is given up after its
        // first failure.
        Assert.Equal(1, console.writes);
        var lines = File.ReadAllLines(tmp[DesktopLog.FileName]);
        // The failure arises while "first" is being logged, yet the note comes before it in the
        // file, and neither line is lost.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("standard error cannot be written", lines[0]);
        Assert.Equal(new[] { "first", "second" }, lines[1..]);
    }

    [Fact]
    public void A_dropping_writer_swallows_every_failure_after_the_first()
    {
        var broken = new BrokenConsole(new IOException("No space left on device"));
        // The writer is given a function that supplies the console, not the console itself.
        var writer = new DroppingWriter(() => broken);

        // This call meets the exception and must not pass it on; the next write and the Flush then
        // have to return without reaching the broken console's WriteLine.
        writer.WriteLine("a");
        writer.WriteLine("b");
        writer.Flush();

        Assert.True(writer.failed);
        Assert.Equal(1, broken.writes);
        // The text of the failure is kept, so it can still be reported elsewhere.
        Assert.Contains("No space", writer.problem);
    }
}
