using System.Globalization;
using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;

namespace Farm.Benchmarks;

/// <summary>
/// Runs the whole farm twice from the same save, once building every spawned copy afresh and once
/// reusing destroyed copies, and compares the two runs: every log line in order, and at the end
/// every object's path, active flag, position, rotation and scale, and every component's kind.
/// Reuse is sound for this game when the two are the same.
/// </summary>
public static class ReuseCheck
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 1 && args[0] == "--minutes" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10.0;
        var (freshLog, freshState, _) = RunFarm(minutes, reuse: false);
        var (reuseLog, reuseState, reused) = RunFarm(minutes, reuse: true);
        Console.WriteLine($"{minutes} game minutes: {freshLog.Count} log lines and {freshState.Count} objects built afresh; " +
                          $"{reuseLog.Count} log lines and {reuseState.Count} objects with {reused} copies reused");
        var lines = FirstDifference(freshLog, reuseLog);
        var state = FirstDifference(freshState, reuseState);
        if (lines < 0 && state < 0)
        {
            Console.WriteLine("same log and same final state");
            return 0;
        }
        if (lines >= 0) Console.WriteLine($"logs differ at line {lines}: '{At(freshLog, lines)}' vs '{At(reuseLog, lines)}'");
        if (state >= 0) Console.WriteLine($"final states differ at object {state}: '{At(freshState, state)}' vs '{At(reuseState, state)}'");
        return 1;
    }

    private static (List<string> log, List<string> state, long reused) RunFarm(double minutes, bool reuse)
    {
        var log = new MemoryLog();
        var (scene, _) = FullFarm.Build(minutes, reuse, log);
        var state = new List<string>();
        foreach (var root in scene.roots) Describe(root, state);
        var reused = scene.reusedCopyCount;
        scene.End();
        return (log.lines, state, reused);
    }

    private static void Describe(GameObject go, List<string> into)
    {
        var t = go.transform;
        var sb = new StringBuilder();
        sb.Append(go.path).Append(go.activeSelf ? " on " : " off ")
            .Append(F(t.position)).Append(' ').Append(F(t.rotation)).Append(' ').Append(F(t.localScale));
        for (var i = 0; i < go.componentCount; i++) sb.Append(' ').Append(go.GetComponentAt(i).GetType().Name);
        into.Add(sb.ToString());
        for (var i = 0; i < t.childCount; i++) Describe(t.GetChild(i).gameObject, into);
    }

    private static string F(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");

    private static string F(System.Numerics.Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R},{q.Y:R},{q.Z:R},{q.W:R})");

    private static int FirstDifference(List<string> a, List<string> b)
    {
        var n = Math.Min(a.Count, b.Count);
        for (var i = 0; i < n; i++)
            if (a[i] != b[i]) return i;
        return a.Count == b.Count ? -1 : n;
    }

    private static string At(List<string> list, int i) => i < list.Count ? list[i] : "(nothing)";
}
