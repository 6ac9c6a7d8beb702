using BenchmarkDotNet.Running;

namespace Farm.Benchmarks;

public static class Program
{
    /// <summary>
    /// "render [--blocks N] [--frames N] [--screenshots DIR]" runs the window comparison (in a
    /// display); anything else goes to BenchmarkDotNet (e.g. --filter '*').
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderComparison.Run(args[1..]);
        if (args.Length > 0 && args[0] == "profile") return RenderProfile.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scaling") return LogicScaling.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pacing") return FramePacingCheck.Run(args[1..]);
        if (args.Length > 0 && args[0] == "allocation") return AllocationCheck.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
