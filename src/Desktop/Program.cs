using Farm.Desktop.Platform;
using Farm.Engine;
using Farm.Engine.Platform;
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

    /// <summary>Runs the game as <paramref name="options"/> ask; an autoplay run's closing line goes to <paramref name="output"/>. The exit status.</summary>
    public static int Run(DesktopOptions options, TextWriter output)
    {
        DesktopPlatform platform;
        try
        {
            platform = DesktopPlatform.Create(options.dataDir);
        }
        catch (DataFolderInUseException e)
        {
            ConsoleStreams.error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        using var _ = platform;
        using var crashes = CrashReporter.Start(platform.dataDirectory, platform.log);
        crashes.WatchOtherThreads();
        using var quit = new QuitSignal();
        var log = platform.log;
        try
        {
            if (options.headless)
            {
                var (scene, map) = BuildScene(platform, options);
                var bot = Autoplay(scene, map, options);
                HeadlessRunner.Run(scene, options.frames, quit, bot);
                Report(bot, output);
                return ExitStatus(map, log, 0);
            }

            using var window = new GameWindow(FarmGame.Title, options.width, options.height, platform.device, log,
                platform.services.preferences, options.sizeGiven);
            // A lost display ends the process from inside the window library: the run is tidied up first.
            window.displayLost = () =>
            {
                crashes.Dispose();
                platform.Dispose();
            };
            // The game reads the refresh rate while it loads, so the window opens first.
            var (windowScene, windowMap) = BuildScene(platform, options);
            var windowBot = Autoplay(windowScene, windowMap, options);
            var ok = window.Run(windowScene, options.frames, options.screenshot, quit, windowBot);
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
    }

    private static (Scene scene, FarmMap map) BuildScene(DesktopPlatform platform, DesktopOptions options)
    {
        var scene = new Scene(platform.services);
        var map = FarmGame.Build(scene, options.ToGameOptions());
        scene.Load();
        TestCrash.RaiseIfAsked();
        return (scene, map);
    }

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
