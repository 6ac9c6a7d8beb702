using System.Diagnostics;
using System.Numerics;
using Farm.Desktop.Rendering;
using Farm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Benchmarks;

/// <summary>
/// The frame time of the game's window loop on the whole farm, for one or more renderers in one
/// window and one run, each against a bare raylib loop that draws the same picture. A block of the
/// game's loop steps the scene and draws it through a renderer; the bare block after it replays
/// what that renderer sent in the game's last frame: the shadow casters, the sky if it was
/// painted, the opaque meshes, the ground and meadow, the particles, the see-through meshes, the
/// world labels and the overlay, from the renderer's own captured lists, through the same GPU
/// objects and shaders, with nothing but raylib and rlgl calls. Renderers and loops alternate block
/// by block, so a change of machine load touches all of them. The frame cap is off; a frame is
/// timed from before the step to after the buffer swap.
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
        var names = new List<string> { "new" };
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
                case "--renderers" when i + 1 < args.Length:
                    names = args[++i].Split(',').ToList();
                    if (names.Any(n => RendererChoice.For(n) == null))
                    {
                        Console.Error.WriteLine($"render: unknown renderer in '{args[i]}' ({RendererChoice.Usage}, comma-separated)");
                        return 2;
                    }
                    break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}' (--blocks N, --frames N, --screenshots DIR, --renderers A,B)");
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

        var runs = names.Select(n => new Contender(n, new SceneRenderer(line => Console.Error.WriteLine(line), RendererChoice.For(n)))).ToList();
        try
        {
            // Warm-up: the JIT, the shader variants, the GPU buffers and the shadow caches of every loop.
            foreach (var c in runs)
            {
                RunGame(scene, c, framesPerBlock, null);
                c.bare.TakeLastFrame();
                RunBare(c.bare, framesPerBlock, null);
            }

            for (var b = 0; b < blocks; b++)
            {
                foreach (var c in runs)
                {
                    RunGame(scene, c, framesPerBlock, c.game);
                    c.bare.TakeLastFrame();
                    RunBare(c.bare, framesPerBlock, c.raw);
                }
            }

            if (screenshotDir != null)
            {
                Directory.CreateDirectory(screenshotDir);
                // The same scene state for every renderer, and the one before it drawn by each just
                // before (a renderer may read the shadow map of its frame before).
                scene.Step(FullFarm.FrameSeconds);
                foreach (var c in runs) DrawGame(scene, c, null);
                scene.Step(FullFarm.FrameSeconds);
                foreach (var c in runs)
                {
                    // The same scene state for every renderer: the scene steps once, each draws it.
                    DrawGame(scene, c, Path.Combine(screenshotDir, $"game-{c.name}.png"));
                    c.bare.TakeLastFrame();
                    DrawBare(c.bare, Path.Combine(screenshotDir, $"bare-{c.name}.png"));
                }
            }
        }
        finally
        {
            foreach (var c in runs) c.Dispose();
            Raylib.CloseWindow();
            scene.End();
        }

        Report(runs, blocks, framesPerBlock);
        return 0;
    }

    private sealed class Contender : IDisposable
    {
        public readonly string name;
        public readonly SceneRenderer renderer;
        public readonly BareLoop bare;
        public readonly List<double> game = new(), raw = new();

        public Contender(string name, SceneRenderer renderer)
        {
            this.name = name;
            this.renderer = renderer;
            bare = new BareLoop(renderer);
            renderer.record = new ScreenDraws();
        }

        public void Dispose()
        {
            bare.Dispose();
            renderer.Dispose();
        }
    }

    private static void RunGame(Scene scene, Contender c, int frames, List<double>? times)
    {
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            scene.Step(FullFarm.FrameSeconds);
            Raylib.BeginDrawing();
            c.renderer.Draw(scene, Width, Height);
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

    private static void DrawGame(Scene scene, Contender c, string? file)
    {
        Raylib.BeginDrawing();
        c.renderer.Draw(scene, Width, Height);
        if (file != null) Screenshot.Save(file);
        Raylib.EndDrawing();
    }

    private static void DrawBare(BareLoop bare, string file)
    {
        Raylib.BeginDrawing();
        bare.Draw();
        Screenshot.Save(file);
        Raylib.EndDrawing();
    }

    private static void Report(List<Contender> runs, int blocks, int framesPerBlock)
    {
        Console.WriteLine($"render comparison at {Width}x{Height}, {blocks} blocks of {framesPerBlock} frames per loop, alternating ({string.Join(", ", runs.Select(r => r.name))})");
        foreach (var c in runs)
        {
            var r = c.renderer;
            var gameBlocks = BlockMedians(c.game, blocks, framesPerBlock);
            var rawBlocks = BlockMedians(c.raw, blocks, framesPerBlock);
            var ratios = gameBlocks.Zip(rawBlocks, (g, w) => g / w).ToList();
            Console.WriteLine($"renderer {c.name}: {r.lastDrawCount} meshes lit, {r.lastShadowDrawCount} drawn in the shadow pass each frame (+{r.cachedShadowCount} in the shadow cache, drawn {r.shadowCacheDraws} times), sky painted: {r.lastDrewSky}");
            Console.WriteLine($"  game loop (step + renderer): median {Stats.Median(c.game):F2} ms ({1000.0 / Stats.Median(c.game):F1} fps), p90 {Stats.Percentile(c.game, 0.9):F2} ms; block medians {Triple(gameBlocks)} ms");
            Console.WriteLine($"  bare raylib loop:            median {Stats.Median(c.raw):F2} ms ({1000.0 / Stats.Median(c.raw):F1} fps), p90 {Stats.Percentile(c.raw, 0.9):F2} ms; block medians {Triple(rawBlocks)} ms");
            Console.WriteLine($"  game / bare: {Stats.Median(c.game) / Stats.Median(c.raw):F3} (per block: {Triple(ratios, "F3")})");
        }
        for (var i = 1; i < runs.Count; i++)
        {
            var baseBlocks = BlockMedians(runs[0].game, blocks, framesPerBlock);
            var theseBlocks = BlockMedians(runs[i].game, blocks, framesPerBlock);
            var ratios = theseBlocks.Zip(baseBlocks, (t, b) => t / b).ToList();
            Console.WriteLine($"game loop {runs[i].name} / {runs[0].name}: {Stats.Median(runs[i].game) / Stats.Median(runs[0].game):F3} (per block: {Triple(ratios, "F3")})");
        }
    }

    private static List<double> BlockMedians(List<double> values, int blocks, int framesPerBlock)
    {
        var list = new List<double>(blocks);
        for (var b = 0; b < blocks; b++) list.Add(Stats.Median(values.GetRange(b * framesPerBlock, framesPerBlock)));
        return list;
    }

    private static string Triple(List<double> v, string format = "F2") =>
        $"min {Stats.Min(v).ToString(format)} / median {Stats.Median(v).ToString(format)} / max {Stats.Max(v).ToString(format)}";

    /// <summary>
    /// A frame from the renderer's lists of its last frame: the shadow pass (the moving casters
    /// over the cached map where the renderer keeps one), the sky where it was painted, the lit
    /// pass (opaque meshes, cut tops, backdrop, particles, see-through meshes) and the screen (labels,
    /// overlay), through the renderer's GPU objects but none of its per-frame work.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly SceneRenderer _renderer;
        private readonly IPassList _casters, _opaque, _shiny, _seeThrough;
        private readonly InstancedPassList _backdrop, _flatTops, _groundDepth;
        private readonly MergedPassList _cellFaces;
        private readonly ScreenDraws _screen = new();
        private Camera3D _camera;
        private Matrix4x4 _viewProjection, _projection;
        private Vector3 _shadowFocus;
        private bool _sky, _groundDepthDrawn;
        private RlColor _clearColor;

        public BareLoop(SceneRenderer renderer)
        {
            _renderer = renderer;
            _casters = renderer.NewPassList();
            _opaque = renderer.NewPassList();
            _shiny = renderer.NewPassList();
            _backdrop = new InstancedPassList(renderer.instanced, renderer.meshes);
            _flatTops = new InstancedPassList(renderer.instanced, renderer.meshes);
            _groundDepth = new InstancedPassList(renderer.instanced, renderer.meshes);
            _cellFaces = new MergedPassList(renderer.meshes);
            _seeThrough = renderer.NewPassList();
        }

        public void TakeLastFrame()
        {
            _casters.CopyFrom(_renderer.lastCasters);
            _opaque.CopyFrom(_renderer.lastOpaque);
            _shiny.CopyFrom(_renderer.lastShiny);
            _backdrop.CopyFrom(_renderer.lastBackdrop);
            _flatTops.CopyFrom(_renderer.lastFlatTops);
            _groundDepth.CopyFrom(_renderer.lastGroundDepth);
            _clearColor = _renderer.lastClearColor;
            _cellFaces.CopyFrom(_renderer.lastCellFaces);
            _seeThrough.CopyFrom(_renderer.lastSeeThrough);
            _screen.CopyFrom(_renderer.record!);
            _camera = _renderer.lastCamera;
            _viewProjection = _renderer.lastViewProjection;
            _projection = _renderer.lastProjection;
            _shadowFocus = _renderer.lastShadowFocus;
            _sky = _renderer.lastDrewSky;
            _groundDepthDrawn = _renderer.lastDrewGroundDepth;
        }

        public void Draw()
        {
            var shadow = _renderer.shadow;
            var shaders = _renderer.shaders;

            // The same casters as the game's last frame, over the squares they were drawn into, in
            // the same map; the lit pass reads the map that frame read (with two maps, the one
            // drawn the frame before, or this one: the shadow map is left as the frame left it).
            shadow.MarkAsLastPass();
            shadow.Begin(_shadowFocus, Shaders.SunTowards, shadow.caches ? ShadowTarget.FrameOverCache : ShadowTarget.Frame);
            shaders.BeginDepth(shadow.lightViewProjection);
            _casters.Draw();
            shaders.End();
            shadow.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

            Raylib.ClearBackground(_clearColor);
            if (_sky) Raylib.DrawRectangleGradientV(0, 0, Width, Height, SkyTop, SkyHorizon);

            Raylib.BeginMode3D(_camera);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            if (_groundDepthDrawn) _renderer.DrawGroundDepth(_groundDepth, _viewProjection);
            shadow.Bind();
            var eye = _camera.Position;
            var tops = _flatTops.count + _cellFaces.count > 0;
            var topsFirst = tops && _renderer.options.cutTopsFirst;
            if (topsFirst)
            {
                _renderer.DrawFlatTops(_cellFaces, _flatTops, _viewProjection, eye);
                GlNative.Flush();
            }
            _renderer.DrawLit(_opaque, _renderer.matteShaders, _viewProjection, eye);
            _renderer.DrawLit(_shiny, shaders, _viewProjection, eye);
            if (tops && !topsFirst) _renderer.DrawFlatTops(_cellFaces, _flatTops, _viewProjection, eye);
            _renderer.DrawLit(_backdrop, _renderer.instancedShaders, _viewProjection, eye);
            _screen.DrawCubes();
            Rlgl.DrawRenderBatchActive();
            _renderer.DrawLit(_seeThrough, shaders, _viewProjection, eye);
            Raylib.EndMode3D();
            shadow.Unbind();

            _screen.DrawScreen(_renderer.text);
        }

        public void Dispose()
        {
            _casters.Dispose();
            _opaque.Dispose();
            _shiny.Dispose();
            _backdrop.Dispose();
            _flatTops.Dispose();
            _groundDepth.Dispose();
            _cellFaces.Dispose();
            _seeThrough.Dispose();
        }
    }
}
