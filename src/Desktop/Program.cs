using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Level;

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
        return Run(parsed.options!);
    }

    private static int Run(DesktopOptions options)
    {
        using var platform = DesktopPlatform.Create(options.dataDir);
        using var quit = new QuitSignal();
        var log = platform.log;
        try
        {
            if (options.headless)
            {
                var scene = BuildScene(platform, options);
                HeadlessRunner.Run(scene, options.frames, quit);
                return 0;
            }

            using var window = new GameWindow(FarmGame.Title, options.width, options.height, platform.device, log);
            // The game reads the refresh rate while it loads, so the window opens first.
            var windowScene = BuildScene(platform, options);
            return window.Run(windowScene, options.frames, options.screenshot, quit) ? 0 : 1;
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

    private static Scene BuildScene(DesktopPlatform platform, DesktopOptions options)
    {
        var scene = new Scene(platform.services);
        FarmGame.Build(scene, options.ToGameOptions());
        scene.Load();
        return scene;
    }
}
