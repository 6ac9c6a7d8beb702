using System.Diagnostics;
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Level;
using Farm.Game.Player;

namespace Farm.Benchmarks;

/// <summary>
/// A figure that walks from one random point of the farm to the next for ever: a customer's look,
/// animator, navigation agent and trigger capsule, and no errand.
/// </summary>
public sealed class Wanderer : Component
{
    private NavAgent? _agent;
    private Animator? _animator;
    private Random _random = new(1);

    /// <summary>Time spent planning walks, all wanderers together (for a look into the logic frame).</summary>
    public static long planTicks { get; private set; }

    public static void ResetPlanTicks() => planTicks = 0;

    /// <summary>Adds a wanderer standing at a random point of the farm, its walk drawn from <paramref name="seed"/>.</summary>
    public static GameObject Add(Scene scene, int seed)
    {
        var go = new GameObject($"Wanderer{seed}");
        CustomerTemplates.ApplyLook(go.AddComponent<FigureLook>(), seed);
        WalkingFigure.Add(go, 2.5f, 0.2f, 0.3f, 1.7f);
        var w = go.AddComponent<Wanderer>();
        w._random = new Random(seed);
        go.transform.position = w.RandomPoint();
        scene.Add(go);
        return go;
    }

    private Vector3 RandomPoint() => new(
        LevelLayout.WestX + 1f + (float)_random.NextDouble() * (LevelLayout.ZoneCEastX - LevelLayout.WestX - 2f), 0f,
        LevelLayout.SouthZ + 1f + (float)_random.NextDouble() * (LevelLayout.NorthZ - LevelLayout.SouthZ - 2f));

    protected internal override void Start()
    {
        _agent = GetComponent<NavAgent>();
        _animator = GetComponent<Animator>();
        _animator?.Play(AnimationNames.Run);
    }

    protected internal override void Update()
    {
        if (_agent == null) return;
        if (_agent.hasPath && _agent.remainingDistance > 0.3f) return;
        // Some points are inside buildings: a few tries find one that can be reached.
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < 4 && !_agent.SetDestination(RandomPoint()); i++) { }
        planTicks += Stopwatch.GetTimestamp() - t0;
    }
}

/// <summary>
/// The logic frame of the full farm with N wandering figures added, for N = 0, 100, 200, 400 and
/// 800: each count is added to the same farm in turn, walked for a while, then timed frame by frame.
/// </summary>
public static class LogicScaling
{
    public static int Run(string[] args)
    {
        var frames = 2000;
        var split = false;
        var digest = false;
        int[] counts = [0, 100, 200, 400, 800];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i]);
                    break;
                case "--counts" when i + 1 < args.Length:
                    counts = args[++i].Split(',').Select(int.Parse).ToArray();
                    break;
                case "--split":
                    split = true;
                    break;
                case "--digest":
                    digest = true;
                    break;
                default:
                    Console.Error.WriteLine($"scaling: unknown argument '{args[i]}' (--frames N, --counts A,B,..., --split, --digest)");
                    return 2;
            }
        }

        var (scene, _) = FullFarm.Build();
        var added = 0;
        var times = new List<double>(frames);
        Console.WriteLine($"logic frame of the full farm with N wandering figures, {frames} frames each (microseconds)");
        Console.WriteLine("| N | median | mean | p99 | physics step alone (median) | allocated per frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var n in counts)
        {
            while (added < n) Wanderer.Add(scene, ++added);
            // Walk for a while: everyone under way, the buffers settled, and the figures' code
            // recompiled by the JIT, which it does in the background for code that has run often,
            // once new code has stopped coming for a moment (a few hundred quick frames may not
            // give it one): so the walk pauses twice. The frames walked are the same every run.
            for (var pass = 0; pass < 3; pass++)
            {
                for (var f = 0; f < 800; f++) scene.Step(FullFarm.FrameSeconds);
                if (pass < 2) Thread.Sleep(300);
            }
            times.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Wanderer.ResetPlanTicks();
            for (var f = 0; f < frames; f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                scene.Step(FullFarm.FrameSeconds);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            var planning = Wanderer.planTicks * 1e6 / Stopwatch.Frequency / frames;
            var median = Stats.Median(times);
            var mean = times.Average();
            var p99 = Stats.Percentile(times, 0.99);
            // The collision step once more on its own (it reports its trigger stays again: the
            // farm takes them as a longer stay, which the timing above has already left behind).
            times.Clear();
            for (var f = 0; f < 200; f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                scene.physics.Step(FullFarm.FrameSeconds);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            var physics = Stats.Median(times);
            if (split)
            {
                Console.Error.WriteLine($"  planning walks {planning:F1} us a frame on average, {scene.physics.triggerPairCount} trigger pairs, {scene.physics.colliders.Count} colliders");
                Split(scene);
            }
            Console.WriteLine($"| {n} | {median:F1} | {mean:F1} | {p99:F1} | {physics:F1} | {bytes:F1} B |");
            if (digest) Console.WriteLine($"  where everything stands: {Digest(scene):x16}");
        }
        scene.End();
        return 0;
    }

    /// <summary>
    /// A hash of every object's world pose, bit for bit, and of each agent's path state: two builds
    /// that print the same digest after the same run asked the same of their figures and got it.
    /// </summary>
    private static ulong Digest(Scene scene)
    {
        var hash = 14695981039346656037UL;
        void Mix(float v)
        {
            hash ^= BitConverter.SingleToUInt32Bits(v);
            hash *= 1099511628211UL;
        }
        void Walk(Transform t)
        {
            var p = t.position;
            var r = t.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            var agent = t.gameObject.GetComponent<NavAgent>();
            if (agent != null)
            {
                Mix(agent.remainingDistance);
                Mix(agent.cornerIndex);
                Mix(agent.cornerCount);
            }
            for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in scene.roots) Walk(root.transform);
        return hash;
    }

    /// <summary>Times the navigation and animation steps on their own (a look into where the rest goes).</summary>
    private static void Split(Scene scene)
    {
        var nav = new List<double>();
        var anim = new List<double>();
        for (var f = 0; f < 200; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            scene.navigation.Step(FullFarm.FrameSeconds);
            var t1 = Stopwatch.GetTimestamp();
            scene.animation.Step(FullFarm.FrameSeconds);
            var t2 = Stopwatch.GetTimestamp();
            nav.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
            anim.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
        }
        Console.Error.WriteLine($"  navigation {Stats.Median(nav):F1} us, animation {Stats.Median(anim):F1} us");

        // Whole frames, each stage's share (mean over the frames: stages that work only now and
        // then, like the physics step under its fixed rate, count at their average).
        var stages = Enum.GetValues<FrameStage>();
        var ticks = new long[stages.Length];
        var last = 0L;
        scene.stageDone = stage =>
        {
            var now = Stopwatch.GetTimestamp();
            ticks[(int)stage] += now - last;
            last = now;
        };
        const int frames = 400;
        for (var f = 0; f < frames; f++)
        {
            last = Stopwatch.GetTimestamp();
            scene.Step(FullFarm.FrameSeconds);
        }
        scene.stageDone = null;
        var parts = stages.Select(s => $"{s} {ticks[(int)s] * 1e6 / Stopwatch.Frequency / frames:F1}");
        Console.Error.WriteLine($"  by stage, us a frame: {string.Join(", ", parts)}");
    }
}
