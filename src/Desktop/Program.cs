using Farm.Desktop.Platform;
using Farm.Desktop.Recording;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Engine.Replay;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Desktop;

/// <summary>The desktop program: reads the command line, sets up the platform and runs the farm in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Before any file is opened: a closed standard stream must not lend its number to a save.
        ConsoleStreams.OpenClosedOnes();
        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (parsed.showHelp)
        {
            ConsoleStreams.output.WriteLine(CommandLine.Usage);
            ConsoleStreams.output.Flush();
            return 0;
        }
        if (parsed.error != null)
        {
            ConsoleStreams.error.WriteLine($"{CommandLine.ProgramName}: {parsed.error}");
            ConsoleStreams.error.WriteLine($"Try '{CommandLine.ProgramName} --help'.");
            return parsed.exitCode;
        }
        return Run(parsed.options!, ConsoleStreams.output);
    }

    /// <summary>
    /// Runs the game as <paramref name="options"/> ask; an autoplay run's closing line and a
    /// replay's verdict go to <paramref name="output"/>, a replay's refusal to <paramref name="error"/>
    /// (the standard error when null). The exit status.
    /// </summary>
    public static int Run(DesktopOptions options, TextWriter output, TextWriter? error = null)
    {
        using var quit = new QuitSignal();
        if (options.replay != null) return ReplayCommand.Run(options, output, error ?? ConsoleStreams.error, quit);

        // A recorded session's level reports are stamped by the session's own clock, so a replay repeats them.
        var clock = options.record != null ? new SessionClock(SessionClockStart()) : null;
        DesktopPlatform platform;
        try
        {
            platform = DesktopPlatform.Create(options.dataDir, clock: clock != null ? clock.Now : null, withSound: !options.headless);
        }
        catch (DataFolderInUseException e)
        {
            ConsoleStreams.error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        using var _ = platform;
        using var crashes = CrashReporter.Start(platform.dataDirectory, platform.log);
        crashes.WatchOtherThreads();
        var log = platform.log;
        RecordingWriter? recording = null;
        try
        {
            if (options.headless)
            {
                if (BuildScene(platform, options, clock, out recording) is not var (driver, map)) return 1;
                var bot = Autoplay(driver.scene, map, options);
                var recorded = HeadlessRunner.Run(driver, options.frames, quit, bot);
                Report(bot, output);
                return ExitStatus(map, log, recorded ? 0 : 1);
            }

            using var window = new GameWindow(FarmGame.Title, options.width, options.height, platform.device, log,
                platform.services.preferences, options.sizeGiven, platform.sound);
            // A lost display ends the process from inside the window library: the run is tidied up first.
            window.displayLost = () =>
            {
                recording?.Dispose();
                crashes.Dispose();
                platform.Dispose();
            };
            // The game reads the refresh rate while it loads, so the window opens first.
            if (BuildScene(platform, options, clock, out recording) is not var (windowDriver, windowMap)) return 1;
            var windowBot = Autoplay(windowDriver.scene, windowMap, options);
            var ok = window.Run(windowDriver, options.frames, options.screenshot, quit, windowBot);
            Report(windowBot, output);
            return ExitStatus(windowMap, log, ok ? 0 : 1);
        }
        catch (DisplayUnavailableException e)
        {
            log.Line($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // Nothing is saved on the way down: the last good save stays.
            crashes.Report(e);
            return 1;
        }
        finally
        {
            // After a failure the recording keeps every frame played so far; it reads as cut short.
            recording?.Dispose();
        }
    }

    /// <summary>
    /// Builds and loads the farm, stepped by a driver that records the session when asked (the
    /// recording starts before the farm reads its save). No driver when the recording file cannot
    /// be made.
    /// </summary>
    internal static (SceneDriver driver, FarmMap map)? BuildScene(DesktopPlatform platform, DesktopOptions options,
        SessionClock? clock, out RecordingWriter? recording)
    {
        recording = null;
        if (options.record != null && clock != null)
        {
            recording = SessionRecording.Start(options.record, platform, options.forceStage, clock, out var problem);
            if (recording == null)
            {
                platform.log.Line($"{CommandLine.ProgramName}: cannot record to {options.record}: {problem}");
                return null;
            }
        }
        var scene = new Scene(platform.services);
        if (clock != null) clock.scene = scene;
        var map = FarmGame.Build(scene, options.ToGameOptions());
        scene.Load();
        TestCrash.RaiseIfAsked();
        var driver = new SceneDriver(scene, recording);
        SessionRecording.FlushOnSave(driver);
        return (driver, map);
    }

    /// <summary>Now, in whole milliseconds, as a recording's header keeps it.</summary>
    private static DateTimeOffset SessionClockStart() => SessionClock.FromSetting(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>The autoplay session when the command line asks for one: its input becomes the game's.</summary>
    private static AutoplayRun? Autoplay(Scene scene, FarmMap map, DesktopOptions options) =>
        options.autoplay ? new AutoplayRun(scene, map, options.ToGameOptions()) : null;

    /// <summary>
    /// A run whose last save could not be written ends with status 1 and a line saying so: the
    /// progress since the last save that worked is not on the disk.
    /// </summary>
    private static int ExitStatus(FarmMap map, DesktopLog log, int status)
    {
        if (map.gameManager.jsonController is not { lastSaveFailed: true } saves) return status;
        log.Line($"{CommandLine.ProgramName}: progress could not be saved ({saves.saveProblem}); exiting with status 1");
        return 1;
    }

    /// <summary>An autoplay run ends with one line on the standard output: the stage, the game minutes and the coins.</summary>
    private static void Report(AutoplayRun? bot, TextWriter output)
    {
        if (bot?.summary == null) return;
        output.WriteLine(bot.summary);
        output.Flush();
    }
}
