using Farm.Tests.Shared;

namespace Farm.Game.Tests.Economy;

/// <summary>The pay pad's frames while paying allocate nothing; counted alone, see <see cref="RunsAlone"/>.</summary>
[Collection(RunsAlone.Name)]
public sealed class PayPadAllocationTests
{
    [Fact]
    public void Paying_allocates_nothing_frame_by_frame()
    {
        using var p = new PadWorld("{\"coins\":5000}", price: 3000);
        p.w.haptics.vibrations.Capacity = 100; // the test's own record of vibrations must not grow inside the window
        p.Enter();
        p.w.Step(200);

        var allocated = AllocationMeter.BytesAllocatedBy(() => p.w.Step(100));

        Assert.Equal(4780, p.Coins);
        Assert.Equal(0, allocated);
    }
}
