using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Game.Tests.Level;

/// <summary>The bot's own work per frame allocates nothing; counted alone, see <see cref="RunsAlone"/>.</summary>
[Collection(RunsAlone.Name)]
public sealed class AutoplayAllocationTests : IDisposable
{
    private readonly TestFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    [Fact]
    public void The_bots_look_at_the_farm_allocates_nothing_once_it_has_planned_its_first_paths()
    {
        var farm = _farm;
        var run = new AutoplayRun(farm.scene, farm.map, new GameOptions());
        // Its first path plans set up the path buffers.
        for (var i = 0; i < 400; i++) run.Step(TestFarm.Dt);

        // Then through the chain to the pasture: every kind of job, on every building as it opens.
        long allocated = 0;
        for (var i = 0; i < 12 * 40 * 60; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.BeforeStep();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            farm.scene.Step(TestFarm.Dt);
            run.AfterStep();
        }

        Assert.Equal(0, allocated);
    }
}
