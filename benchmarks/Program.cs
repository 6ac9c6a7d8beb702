using BenchmarkDotNet.Running;

namespace Farm.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks picked by BenchmarkDotNet's usual arguments (e.g. --filter '*').</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
