using BenchmarkDotNet.Attributes;
using Farm.Engine;

namespace Farm.Benchmarks;

/// <summary>
/// One frame of game logic on the whole farm with everything open (every pad paid, all staff at
/// work, the lines full), at 40 frames per second. The target is at most 100 microseconds and no
/// allocation in this steady state.
/// </summary>
[MemoryDiagnoser]
public class FullFarmFrameBenchmark
{
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = FullFarm.Build().scene;

    [GlobalCleanup]
    public void Cleanup() => _scene.End();

    [Benchmark]
    public void Frame() => _scene.Step(FullFarm.FrameSeconds);
}
