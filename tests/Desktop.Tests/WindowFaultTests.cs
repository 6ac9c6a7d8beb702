/*
 * Runs the built game as a separate process against X displays and judges it from outside: by exit
 * status, error output and the files left in its data folder. A test first checks that the display
 * tools are installed, then makes a temporary folder and usually a display, and starts the game
 * with that display's name in DISPLAY. Disposal runs in reverse order, so the display goes before
 * the folder. The last test needs no display: it checks the size-fitting rule directly on numbers.
 */
using Farm.Tests.Shared;
using System.Diagnostics;
using System.Globalization;
using Farm.Desktop.Platform;
using Farm.Game.Core;
using Xunit.Abstractions;

namespace Farm.Desktop.Tests;

/// <summary>
/// The window's faults, shown by the real program on virtual displays of its own (each test starts
/// its own server on a free display number): a display that refuses the window, a display lost
/// in the middle of play, a size larger than the screen, and many starts of the README's command.
/// Where the virtual display server is not installed these tests say so and check nothing.
/// </summary>
public sealed class WindowFaultTests
{
    private readonly ITestOutputHelper _output;

    public WindowFaultTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Looks for a file of that name in each folder of PATH, split at the Unix separator; it does
    /// not try to run it.
    /// </summary>
    private static bool Installed(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private bool CanRun() => CanRun(_output);

    /// <summary>
    /// On false the caller returns early, so the test counts as passed; the line written here is
    /// the only sign that nothing was checked.
    /// </summary>
    private static bool CanRun(ITestOutputHelper output)
    {
        if (Installed("Xvfb") && Installed("xvfb-run")) return true;
        output.WriteLine("Xvfb or xvfb-run is not installed: the window is not checked here");
        return false;
    }

    /// <summary>A virtual display of its own; gone when disposed.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        /// <summary>
        /// With -displayfd 1 the server picks a free display number itself and writes it to
        /// standard output once it is ready. Reading that line therefore both gives the name (99
        /// becomes ":99") and waits for the start, so no test has to guess a number or sleep.
        /// </summary>
        public VirtualDisplay(params string[] extra)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            // The error output is read and thrown away, because a full pipe would block the
            // server.
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var line = _server.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(20)), "the virtual display did not start");
            name = ":" + line.Result!.Trim();
        }

        public string name { get; }

        /// <summary>
        /// May be called twice: a test kills the display in the middle of play and Dispose calls
        /// this again. It returns only once the server has exited.
        /// </summary>
        public void Kill()
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _server.Dispose();
        }
    }

    /// <summary>
    /// A null display becomes an empty DISPLAY, which the "no DISPLAY" case expects to be reported
    /// as not set.
    /// </summary>
    private static RealProgram.Result RunOn(string? display, int seconds, params string[] args)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = display ?? "" };
        return RealProgram.Run(args, seconds: seconds, environment: env);
    }

    /// <summary>Many starts of the README's command: a class of its own, so that they run beside the other faults.</summary>
    [RunsLong]
    public sealed class ManyStarts(ITestOutputHelper output)
    {
        [Fact]
        public void The_documented_virtual_display_start_never_crashes()
        {
            if (!CanRun(output)) return;
            const int starts = 16;
            // Each parallel start writes only its own slot, so the array needs no lock.
            var results = new (int status, string stderr)[starts];
            using var tmp = new TempFolder();
            Parallel.For(0, starts, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            {
                // The -a option lets xvfb-run look for a free server number, which the four starts
                // running at once need. Each start also has a data folder of its own, so they
                // share no saved state.
                var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", RealProgram.Dotnet, RealProgram.Dll,
                             "--frames", "3", "--data-dir", tmp["run" + i.ToString(CultureInfo.InvariantCulture)] })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Both streams are read while the process runs; waiting for the exit first could
                // hang on a full pipe.
                var err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                // A start that hangs for 90 seconds is killed with its children, and its non-zero
                // status then counts it among the failures. The second wait makes sure the exit
                // code can be read.
                if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(entireProcessTree: true);
                p.WaitForExit();
                results[i] = (p.ExitCode, err.Result);
            });

            var failed = results.Where(r => r.status != 0).ToList();
            Assert.True(failed.Count == 0, $"{failed.Count} of {starts} starts failed: " + string.Join("\n---\n", failed.Select(f => $"{f.status}: {f.stderr}")));
        }
    }

    [Theory]
    [InlineData("no GLX", "the display has no OpenGL support")]
    [InlineData("no DISPLAY", "no display (DISPLAY is not set)")]
    [InlineData("no such display", "cannot be opened")]
    public void A_window_that_cannot_be_made_is_one_line_and_status_1(string how, string message)
    {
        if (!CanRun()) return;
        using var tmp = new TempFolder();
        // Only the "no GLX" case starts a server, with that extension switched off. In the other
        // cases this is null, which a using declaration accepts.
        using var display = how == "no GLX" ? new VirtualDisplay("-extension", "GLX") : null;
        var name = how switch { "no GLX" => display!.name, "no DISPLAY" => null, _ => ":65123" };

        var r = RunOn(name, 60, "--frames", "5", "--data-dir", tmp.path);

        Assert.Equal(1, r.exitCode);
        // Only lines with the program's own prefix are counted, so libraries may write other lines
        // to the error output without failing the test.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith(CommandLine.ProgramName + ":", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        Assert.DoesNotContain("crash", r.stderr);
    }

    [Fact]
    public async Task A_display_lost_in_play_saves_and_ends_with_status_1_without_a_crash_report()
    {
        if (!CanRun()) return;
        using var tmp = new TempFolder();
        using var display = new VirtualDisplay();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.name };
        using var game = RealProgram.Start(["--data-dir", tmp.path, "--autoplay"], environment: env);
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var log = tmp[DesktopLog.FileName];
            // The log is polled every 50 ms until the awaited text shows that play has begun. The
            // wait ends after 30 seconds in either case.
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("str level : ")) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            // A moment of play, then the display goes.
            Thread.Sleep(1500);
            display.Kill();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end when its display went");
        }
        finally
        {
            // Reached with the game still running when an assertion above fails; without this the
            // process would outlive the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        Assert.Equal(1, game.ExitCode);
        Assert.Contains("the connection to the display was lost; saving and quitting", await err);
        // Losing the display must still count as an orderly end: the save can be read back, the
        // running marker is gone and no crash report was written.
        Assert.True(SaveJson.TryRead(File.ReadAllBytes(tmp[JsonController.FileName]), out _, out var problem), problem);
        Assert.False(File.Exists(tmp[CrashReporter.RunningFileName]), "the run was left marked as running");
        Assert.Empty(Directory.GetFiles(tmp.path, CrashReporter.ReportPrefix + "*"));
    }

    [Fact]
    public void A_size_larger_than_the_screen_opens_a_window_that_fits_and_says_so()
    {
        if (!CanRun()) return;
        using var tmp = new TempFolder();
        using var display = new VirtualDisplay();

        var r = RunOn(display.name, 60, "--frames", "3", "--size", "16384x16384", "--data-dir", tmp["data"], "--screenshot", tmp["shot.png"]);

        Assert.Equal(0, r.exitCode);
        Assert.Single(r.stderr.Split('\n'), l => l.Contains("a window of 16384x16384 does not fit the screen of 1280x720; it opens at 1280x720"));
        // The picture is the window's: no larger than the screen.
        var png = File.ReadAllBytes(tmp["shot.png"]);
        // A PNG holds its width in bytes 16 to 19 and its height in bytes 20 to 23, highest byte
        // first. A width of 1280 is stored as 0, 0, 5, 0, and 5 << 8 = 1280.
        var width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.True(width <= 1280 && height <= 720, $"{width}x{height}");
    }

    /// <summary>
    /// Opens the log with write sharing, since the game still has it in use while the test polls
    /// it.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Each side is cut on its own, without keeping the proportions: 1920x600 on a 1280x720 screen
    /// becomes 1280x600. A screen of 0x0 leaves the size as asked, and the smallest window size
    /// wins over a screen that is smaller still.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, bool> Sizes() => new()
    {
        // asked, screen, opened, shrunk
        { 1280, 720, 1280, 720, 1280, 720, false },
        { 16384, 16384, 1280, 720, 1280, 720, true },
        { 1920, 600, 1280, 720, 1280, 600, true },
        { 800, 1000, 1280, 720, 800, 720, true },
        { 1280, 720, 0, 0, 1280, 720, false },
        { 1280, 720, 200, 100, WindowMemory.MinWidth, WindowMemory.MinHeight, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_window_is_made_to_fit_its_screen(int w, int h, int sw, int sh, int fw, int fh, bool shrunk)
    {
        // Fit changes w and h in place, so the next line compares the fitted size, not the one
        // asked for.
        Assert.Equal(shrunk, WindowFit.Fit(ref w, ref h, sw, sh));
        Assert.Equal((fw, fh), (w, h));
    }
}
