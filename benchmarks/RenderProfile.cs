using System.Diagnostics;
using System.Runtime.InteropServices;
using Farm.Desktop.Rendering;
using Raylib_cs;

namespace Farm.Benchmarks;

/// <summary>
/// Where the full farm's frame goes: the logic step, then each phase of the renderer, the GPU
/// waited for at the end of each phase so that its work is charged to that phase, and the buffer
/// swap. Waiting serialises the CPU and the GPU, so the phases add up to a little more than a
/// frame of the normal loop; the shares are what this is for. With --no-wait nothing is waited
/// for: the phases are then the main thread's own time, and the drawing the driver still has to do
/// shows up where the main thread waits for it (the swap, a texture drawn earlier in the frame).
/// </summary>
public static partial class RenderProfile
{
    private const int Width = 1280, Height = 720;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread, milliseconds (0 where the clock is not there).</summary>
    private static double ThreadMilliseconds()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.seconds * 1000.0 + t.nanoseconds / 1e6;
    }

    public static int Run(string[] args)
    {
        var frames = 300;
        string? screenshot = null;
        var wait = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i]);
                    break;
                case "--no-wait":
                    wait = false;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    if (RendererChoice.TryParse(args, ref i)) break;
                    Console.Error.WriteLine($"profile: unknown argument '{args[i]}' (--frames N, --no-wait, --screenshot FILE, {RendererChoice.Usage})");
                    return 2;
            }
        }

        var (scene, _) = FullFarm.Build();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render profile");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("profile: no window (run it in a display, e.g. under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer(line => Console.Error.WriteLine(line), RendererChoice.options);
        var phases = Enum.GetValues<RenderPhase>();
        var times = new List<double>[phases.Length + 3];
        for (var i = 0; i < times.Length; i++) times[i] = new List<double>(frames);
        // The main thread's own processor time in each phase (the driver's vertex and triangle work is done on it).
        var cpu = new List<double>[times.Length];
        for (var i = 0; i < cpu.Length; i++) cpu[i] = new List<double>(frames);
        var mark = 0L;
        var cpuMark = 0.0;
        long litVertices = 0, shadowVertices = 0;
        var cpuPerFrame = 0.0;
        var allocPerFrame = 0.0;
        var recording = false;
        var lastMapFrames = 0;
        var groundDepthFrames = 0;
        renderer.phaseDone = phase =>
        {
            // Flushing raylib's batch leaves no program current: not between the lit pass's two halves.
            if (phase != RenderPhase.Opaque) Rlgl.DrawRenderBatchActive();
            if (wait) GlNative.Finish();
            var now = Stopwatch.GetTimestamp();
            var cpuNow = ThreadMilliseconds();
            if (recording)
            {
                times[2 + (int)phase].Add(Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds);
                cpu[2 + (int)phase].Add(cpuNow - cpuMark);
            }
            mark = now;
            cpuMark = cpuNow;
        };
        try
        {
            var cpuStart = TimeSpan.Zero;
            long allocStart = 0;
            for (var f = -60; f < frames; f++)
            {
                if (f == 0)
                {
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                }
                recording = f >= 0;
                var t0 = Stopwatch.GetTimestamp();
                var cpu0 = ThreadMilliseconds();
                scene.Step(FullFarm.FrameSeconds);
                mark = Stopwatch.GetTimestamp();
                cpuMark = ThreadMilliseconds();
                if (recording)
                {
                    times[0].Add(Stopwatch.GetElapsedTime(t0, mark).TotalMilliseconds);
                    cpu[0].Add(cpuMark - cpu0);
                }
                Raylib.BeginDrawing();
                renderer.Draw(scene, Width, Height);
                if (recording && renderer.lastReadLastShadow) lastMapFrames++;
                if (recording && renderer.lastDrewGroundDepth) groundDepthFrames++;
                if (screenshot != null && f == frames - 1) Screenshot.Save(screenshot);
                var beforeSwap = Stopwatch.GetTimestamp();
                var cpuBeforeSwap = ThreadMilliseconds();
                Raylib.EndDrawing();
                if (wait) GlNative.Finish();
                var end = Stopwatch.GetTimestamp();
                var cpuEnd = ThreadMilliseconds();
                if (recording)
                {
                    times[^1].Add(Stopwatch.GetElapsedTime(beforeSwap, end).TotalMilliseconds);
                    times[1].Add(Stopwatch.GetElapsedTime(t0, end).TotalMilliseconds);
                    cpu[^1].Add(cpuEnd - cpuBeforeSwap);
                    cpu[1].Add(cpuEnd - cpu0);
                }
            }
            // Bytes first: asking for the process's times makes an object.
            allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)frames;
            cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
            litVertices = renderer.lastOpaque.vertexCount + renderer.lastBackdrop.vertexCount + renderer.lastFlatTops.vertexCount +
                          renderer.lastCellFaces.vertexCount;
            shadowVertices = renderer.lastCasters.vertexCount;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            scene.End();
        }

        Console.WriteLine($"frame profile at {Width}x{Height}, {frames} frames, renderer: {RendererChoice.name}; median ms (p90), and the main thread's own processor time");
        Console.WriteLine($"meshes per frame: {renderer.lastDrawCount} lit, {renderer.lastShadowDrawCount} in the shadow pass " +
                          $"(+{renderer.cachedShadowCount} in the shadow cache, drawn {renderer.shadowCacheDraws} times in {frames + 60} frames); sky painted: {renderer.lastDrewSky}; cut tops: {renderer.lastFlatTops.count} ({renderer.lastCellFaces.count} faces read the shadow map); the lit pass read the shadow map of the frame before in {lastMapFrames} of {frames} frames; the cleared ground's depth drawn in {groundDepthFrames}");
        Console.WriteLine($"vertices per frame: {litVertices} opaque lit, {shadowVertices} in the shadow pass; draw calls {renderer.lastOpaque.callCount} opaque, {renderer.lastCasters.callCount} shadow");
        Console.WriteLine($"  processor time per frame (all threads): {cpuPerFrame:F2} ms; allocated per frame (step and draw): {allocPerFrame:F1} B ({allocPerFrame * frames:F0} B in all)");
        Line("whole frame", times[1], cpu[1]);
        Line("logic step", times[0], cpu[0]);
        for (var i = 0; i < phases.Length; i++) Line(phases[i].ToString(), times[2 + i], cpu[2 + i]);
        Line("swap", times[^1], cpu[^1]);
        return 0;
    }

    private static void Line(string name, List<double> values, List<double> cpu)
    {
        if (values.Count == 0) return;
        Console.WriteLine($"  {name,-12} {Stats.Percentile(values, 0.5),7:F2} ({Stats.Percentile(values, 0.9):F2})   main thread {Stats.Percentile(cpu, 0.5),6:F2}");
    }
}
