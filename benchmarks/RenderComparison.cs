using System.Diagnostics;
using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Benchmarks;

/// <summary>
/// The frame time of the game's window loop on the whole farm against a bare raylib loop that
/// draws the same meshes, in one window and one run. Each block of the game's loop steps the scene
/// and draws it through the renderer; each block of the bare loop replays the instances the
/// renderer sent to the GPU in the game's last frame (same meshes, same shaders, same shadow map,
/// same camera) with nothing but raylib and rlgl calls, and draws a small HUD of its own. The two
/// alternate block by block, so a change of machine load touches both. The frame cap is off; a
/// frame is timed from before the step to after the buffer swap.
/// Run it in a display, e.g. under xvfb-run with a 1280x720x24 screen.
/// </summary>
public static class RenderComparison
{
    private const int Width = 1280, Height = 720;
    private static readonly RlColor SkyTop = new(118, 178, 232, 255);
    private static readonly RlColor SkyHorizon = new(214, 232, 244, 255);

    public static int Run(string[] args)
    {
        var blocks = 12;
        var framesPerBlock = 60;
        string? screenshotDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--blocks" when i + 1 < args.Length:
                    blocks = int.Parse(args[++i]);
                    break;
                case "--frames" when i + 1 < args.Length:
                    framesPerBlock = int.Parse(args[++i]);
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    screenshotDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}' (--blocks N, --frames N, --screenshots DIR)");
                    return 2;
            }
        }

        var (scene, _) = FullFarm.Build();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render comparison");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render: no window (run it in a display, e.g. under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);

        var renderer = new SceneRenderer(line => Console.Error.WriteLine(line));
        var bare = new BareLoop(renderer);
        var game = new List<double>();
        var raw = new List<double>();
        try
        {
            // Warm-up: the JIT, the shader variants and the GPU buffers of both loops.
            RunGame(scene, renderer, framesPerBlock, null);
            bare.TakeLastFrame();
            RunBare(bare, framesPerBlock, null);

            for (var b = 0; b < blocks; b++)
            {
                RunGame(scene, renderer, framesPerBlock, game);
                bare.TakeLastFrame();
                RunBare(bare, framesPerBlock, raw);
            }

            if (screenshotDir != null)
            {
                Directory.CreateDirectory(screenshotDir);
                DrawGame(scene, renderer, Path.Combine(screenshotDir, "game.png"));
                bare.TakeLastFrame();
                DrawBare(bare, Path.Combine(screenshotDir, "bare.png"));
            }
        }
        finally
        {
            bare.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            scene.End();
        }

        Report(game, raw, renderer, blocks, framesPerBlock);
        return 0;
    }

    private static void RunGame(Scene scene, SceneRenderer renderer, int frames, List<double>? times)
    {
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            scene.Step(FullFarm.FrameSeconds);
            Raylib.BeginDrawing();
            renderer.Draw(scene, Width, Height);
            Raylib.EndDrawing();
            times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static void RunBare(BareLoop bare, int frames, List<double>? times)
    {
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            bare.Draw();
            Raylib.EndDrawing();
            times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static void DrawGame(Scene scene, SceneRenderer renderer, string file)
    {
        scene.Step(FullFarm.FrameSeconds);
        Raylib.BeginDrawing();
        renderer.Draw(scene, Width, Height);
        Save(file);
        Raylib.EndDrawing();
    }

    private static void DrawBare(BareLoop bare, string file)
    {
        Raylib.BeginDrawing();
        bare.Draw();
        Save(file);
        Raylib.EndDrawing();
    }

    private static void Save(string file) => Screenshot.Save(file);

    private static void Report(List<double> game, List<double> raw, SceneRenderer renderer, int blocks, int framesPerBlock)
    {
        var gameMedian = Median(game);
        var rawMedian = Median(raw);
        // The ratio block by block (each game block against the bare block right after it).
        var ratios = new List<double>();
        for (var b = 0; b < blocks; b++)
            ratios.Add(Median(game.GetRange(b * framesPerBlock, framesPerBlock)) / Median(raw.GetRange(b * framesPerBlock, framesPerBlock)));
        Console.WriteLine($"render comparison at {Width}x{Height}, {blocks} blocks of {framesPerBlock} frames each, alternating");
        Console.WriteLine($"meshes per frame: {renderer.lastDrawCount} lit, {renderer.lastShadowDrawCount} in the shadow pass");
        Console.WriteLine($"game loop (step + renderer): median {gameMedian:F2} ms ({1000.0 / gameMedian:F1} fps), p90 {Percentile(game, 0.9):F2} ms");
        Console.WriteLine($"bare raylib loop:            median {rawMedian:F2} ms ({1000.0 / rawMedian:F1} fps), p90 {Percentile(raw, 0.9):F2} ms");
        Console.WriteLine($"game / bare: {gameMedian / rawMedian:F3} (per block: min {Min(ratios):F3}, median {Median(ratios):F3}, max {Max(ratios):F3})");
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double q)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        var pos = q * (sorted.Count - 1);
        var lo = (int)Math.Floor(pos);
        var hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    private static double Min(List<double> v)
    {
        var m = double.MaxValue;
        foreach (var x in v) m = Math.Min(m, x);
        return m;
    }

    private static double Max(List<double> v)
    {
        var m = double.MinValue;
        foreach (var x in v) m = Math.Max(m, x);
        return m;
    }

    /// <summary>
    /// A frame from ready-made instance lists: the shadow pass, the sky, the lit pass and a HUD,
    /// through the renderer's GPU objects but none of its per-frame work.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly SceneRenderer _renderer;
        private readonly IPassList _casters, _opaque, _seeThrough;
        private Camera3D _camera;
        private Matrix4x4 _viewProjection;
        private Vector3 _shadowFocus;

        public BareLoop(SceneRenderer renderer)
        {
            _renderer = renderer;
            _casters = renderer.NewPassList();
            _opaque = renderer.NewPassList();
            _seeThrough = renderer.NewPassList();
        }

        public void TakeLastFrame()
        {
            _casters.CopyFrom(_renderer.lastCasters);
            _opaque.CopyFrom(_renderer.lastOpaque);
            _seeThrough.CopyFrom(_renderer.lastSeeThrough);
            _camera = _renderer.lastCamera;
            _viewProjection = _renderer.lastViewProjection;
            _shadowFocus = _renderer.lastShadowFocus;
        }

        public void Draw()
        {
            var shadow = _renderer.shadow;
            var shaders = _renderer.shaders;

            shadow.Begin(_shadowFocus, Shaders.SunTowards);
            shaders.BeginDepth(shadow.lightViewProjection);
            _casters.Draw();
            shaders.End();
            shadow.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

            Raylib.ClearBackground(SkyHorizon);
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, SkyTop, SkyHorizon);

            Raylib.BeginMode3D(_camera);
            Rlgl.DrawRenderBatchActive();
            shadow.Bind();
            shaders.BeginLit(_viewProjection, shadow.lightViewProjection, ShadowMap.TextureSlot, shadow.texel, _camera.Position);
            _opaque.Draw();
            _seeThrough.Draw();
            shaders.End();
            Raylib.EndMode3D();
            shadow.Unbind();

            // A HUD like the game's: two counters and a button.
            Raylib.DrawRectangleRounded(new Rectangle(436, 16, 190, 56), 1f, 8, new RlColor(60, 60, 60, 150));
            Raylib.DrawCircle(465, 44, 22, new RlColor(240, 190, 40, 255));
            Raylib.DrawText("5000", 515, 30, 30, RlColor.White);
            Raylib.DrawRectangleRounded(new Rectangle(656, 16, 190, 56), 1f, 8, new RlColor(60, 60, 60, 150));
            Raylib.DrawText("0", 750, 30, 30, RlColor.White);
            Raylib.DrawRectangleRounded(new Rectangle(1200, 16, 64, 64), 0.3f, 8, new RlColor(70, 110, 200, 255));
        }

        public void Dispose()
        {
            _casters.Dispose();
            _opaque.Dispose();
            _seeThrough.Dispose();
        }
    }
}
