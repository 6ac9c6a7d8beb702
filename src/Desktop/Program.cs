using Farm.Desktop.Platform;
using Farm.Engine;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Desktop;

/// <summary>The desktop program: reads the command line, sets up the platform and runs the farm in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (parsed.showHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.error != null)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {parsed.error}");
            Console.Error.WriteLine($"Try '{CommandLine.ProgramName} --help'.");
            return parsed.exitCode;
        }
        return Run(parsed.options!, Console.Out);
    }

    /// <summary>Runs the game as <paramref name="options"/> ask; an autoplay run's closing line goes to <paramref name="output"/>. The exit status.</summary>
    public static int Run(DesktopOptions options, TextWriter output)
    {
        using var platform = DesktopPlatform.Create(options.dataDir, withSound: !options.headless);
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
                return 0;
            }

            using var window = new GameWindow(FarmGame.Title, options.width, options.height, platform.device, log,
                platform.services.preferences, options.sizeGiven, platform.sound);
            // The game reads the refresh rate while it loads, so the window opens first.
            var (windowScene, windowMap) = BuildScene(platform, options);
            var windowBot = Autoplay(windowScene, windowMap, options);
            var ok = window.Run(windowScene, options.frames, options.screenshot, quit, windowBot);
            Report(windowBot, output);
            return ok ? 0 : 1;
        }
        catch (DisplayUnavailableException e)
        {
            log.Line($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            log.Line($"{CommandLine.ProgramName} stopped: {e.GetType().Name}: {e.Message}");
            log.Line(e.StackTrace ?? "");
            return 1;
        }
    }

    private static (Scene scene, FarmMap map) BuildScene(DesktopPlatform platform, DesktopOptions options)
    {
        var scene = new Scene(platform.services);
        var map = FarmGame.Build(scene, options.ToGameOptions());
        scene.Load();
        return (scene, map);
    }

    /// <summary>The autoplay session when the command line asks for one: its input becomes the game's.</summary>
    private static AutoplayRun? Autoplay(Scene scene, FarmMap map, DesktopOptions options) =>
        options.autoplay ? new AutoplayRun(scene, map, options.ToGameOptions()) : null;

    /// <summary>An autoplay run ends with one line on the standard output: the stage, the game minutes and the coins.</summary>
    private static void Report(AutoplayRun? bot, TextWriter output)
    {
        if (bot?.summary == null) return;
        output.WriteLine(bot.summary);
        output.Flush();
    }
}
