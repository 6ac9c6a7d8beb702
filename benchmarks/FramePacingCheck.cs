using System.Diagnostics;
using Farm.Desktop;
using Farm.Desktop.Rendering;
using Raylib_cs;

namespace Farm.Benchmarks;

/// <summary>
/// Frame pacing of a loop like the game window's on the full farm: the game's frame cap (its
/// 40 frames a second target), each frame stepped by the measured frame time and drawn by the
/// game's renderer, and the interval from one buffer swap to the next recorded. Prints the frame
/// rate and the intervals' percentiles. Run it in a display, e.g. under xvfb-run with a
/// 1280x720x24 screen.
/// </summary>
public static class FramePacingCheck
{
    private const int Width = 1280, Height = 720;
    private const int TargetFps = 40;

    public static int Run(string[] args)
    {
        var seconds = 60.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    if (RendererChoice.TryParse(args, ref i)) break;
                    Console.Error.WriteLine($"pacing: unknown argument '{args[i]}' (--seconds S, {RendererChoice.Usage})");
                    return 2;
            }
        }

        var (scene, _) = FullFarm.Build();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "frame pacing");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pacing: no window (run it in a display, e.g. under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(FramePacing.FrameCap(TargetFps, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        var renderer = new SceneRenderer(line => Console.Error.WriteLine(line), RendererChoice.options);
        var intervals = new List<double>();
        try
        {
            // Two seconds to settle (the JIT, the shader variants, the shadow cache).
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2) Frame(scene, renderer);
            var last = Stopwatch.GetTimestamp();
            var run = Stopwatch.StartNew();
            while (run.Elapsed.TotalSeconds < seconds)
            {
                Frame(scene, renderer);
                var now = Stopwatch.GetTimestamp();
                intervals.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            scene.End();
        }

        var total = intervals.Sum();
        Console.WriteLine($"frame pacing at {Width}x{Height}, cap {TargetFps} fps, renderer {RendererChoice.name}, {intervals.Count} frames in {total / 1000:F1} s");
        Console.WriteLine($"  {intervals.Count * 1000 / total:F1} fps; interval ms: p50 {Stats.Percentile(intervals, 0.5):F2}, p90 {Stats.Percentile(intervals, 0.9):F2}, " +
                          $"p99 {Stats.Percentile(intervals, 0.99):F2}, max {Stats.Max(intervals):F2}; over 30 ms: {intervals.Count(x => x > 30)}");
        return 0;
    }

    private static void Frame(Engine.Scene scene, SceneRenderer renderer)
    {
        scene.Step(FramePacing.StepSeconds(Raylib.GetFrameTime()));
        Raylib.BeginDrawing();
        renderer.Draw(scene, Width, Height);
        Raylib.EndDrawing();
    }
}
