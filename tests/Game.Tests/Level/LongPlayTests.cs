using Farm.Tests.Shared;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Level;

/// <summary>
/// An hour of the farm with nobody at the controls (or the player standing at the bar's counter):
/// at stage second the bar's two lines, its waitress and the carrier keep going; on the full farm
/// the staff keep the winery and the wine shop working.
/// </summary>
[RunsLong]
public sealed class LongPlayTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public LongPlayTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    internal const int Minutes = 60;
    internal const int WindowMinutes = 5;

    /// <summary>How long, at most, a condition held without a break.</summary>
    internal sealed class Stretch
    {
        private double _since = -1;
        public double longest { get; private set; }

        public void Observe(bool holds, double now)
        {
            if (!holds)
            {
                _since = -1;
                return;
            }
            if (_since < 0) _since = now;
            longest = Math.Max(longest, now - _since);
        }
    }

    [Fact]
    public void The_waitress_and_the_bar_lines_keep_serving_for_an_hour_from_an_empty_bar()
    {
        // The bar empty; the player stands at its counter and, from the first minute on, keeps it stocked.
        using var farm = new SavedFarm(GameLevelType.second, padsPaid: 10, new[] { ("Bar1", 0, 0) },
            before: map => map.player.transform.position = map.bar.sellPoint.transform.position);
        var bar = farm.map.bar.shop;
        var counter = farm.map.bar.root.GetComponent<BarQueueController>()!;
        var tables = farm.map.barTables.GetComponent<BarTableQueueController>()!;
        var waitress = farm.map.waitress.GetComponent<StaffController>()!;

        var walksPerWindow = new int[Minutes / WindowMinutes];
        var salesPerWindow = new int[Minutes / WindowMinutes];
        var emptyTables = new Stretch();
        var shortCounter = new Stretch();
        var walking = false;
        var stock = bar.mainProduct!.storedProductCount;
        for (var frame = 0; frame < Minutes * SavedFarm.FramesPerMinute; frame++)
        {
            var now = frame * (double)SavedFarm.Dt;
            var window = frame / (WindowMinutes * SavedFarm.FramesPerMinute);
            if (now >= 60 && frame % 40 == 0 && bar.mainProduct.storedProductCount < 6) bar.mainProduct.storedProductCount = 6;
            var before = bar.mainProduct.storedProductCount;
            farm.Step();
            if (bar.mainProduct.storedProductCount < before) salesPerWindow[window]++;

            if (waitress.currentTaskAction != null && !walking) walksPerWindow[window]++;
            walking = waitress.currentTaskAction != null;
            if (now < 10) continue;
            emptyTables.Observe(Seated(tables) == 0, now);
            shortCounter.Observe(bar.IsThereProduct() && counter.customersInLine.Count < counter.maxCustomerCount, now);
            stock = bar.mainProduct.storedProductCount;
        }

        var report = $"waitress walks per {WindowMinutes} minutes: {string.Join(" ", walksPerWindow)}; stock taken: " +
                     $"{string.Join(" ", salesPerWindow)}; tables empty for at most {emptyTables.longest:0.0} s; " +
                     $"counter line short for at most {shortCounter.longest:0.0} s; stock at the end {stock}";
        _output.WriteLine(report);
        Assert.True(walksPerWindow.All(w => w >= 3), report);
        Assert.True(salesPerWindow.Skip(1).All(s => s >= 20), report);
        Assert.True(emptyTables.longest < 30, report);
        Assert.True(shortCounter.longest < 15, report);
    }

    private static int Seated(BarTableQueueController tables)
    {
        var n = 0;
        foreach (var go in tables.customersInLine)
            if (go.GetComponent<CustomerInBarQueue>()!.customerState == CustomerInQueueState.ArrivedTarget) n++;
        return n;
    }
}

/// <summary>
/// The carrier's hour at stage second, from an empty bar. A class of its own, so that it runs beside
/// the bar's hour rather than after it.
/// </summary>
[RunsLong]
public sealed class LongPlayCarrierTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Minutes = LongPlayTests.Minutes;
    private const int WindowMinutes = LongPlayTests.WindowMinutes;

    [Fact]
    public void The_carrier_never_waits_at_the_bar_for_a_minute_and_the_wine_shop_keeps_getting_wine()
    {
        // The bar empty, the player idle at the start: the carrier's every other walk ends at the bar.
        using var farm = new SavedFarm(GameLevelType.second, padsPaid: 10, new[] { ("Bar1", 0, 0) });
        var bag = farm.map.carrier.GetComponent<BagController>()!;
        var wineShop = farm.map.wineShop.shop;
        var deliveriesPerWindow = new int[Minutes / WindowMinutes];
        var waiting = new LongPlayTests.Stretch();
        var stock = wineShop.mainProduct!.storedProductCount;
        for (var frame = 0; frame < Minutes * SavedFarm.FramesPerMinute; frame++)
        {
            farm.Step();
            var now = wineShop.mainProduct.storedProductCount;
            if (now > stock) deliveriesPerWindow[frame / (WindowMinutes * SavedFarm.FramesPerMinute)] += now - stock;
            stock = now;
            waiting.Observe(bag.isStaffCannotUnload, frame * (double)SavedFarm.Dt);
        }

        var report = $"wine delivered to the wine shop per {WindowMinutes} minutes: {string.Join(" ", deliveriesPerWindow)}; " +
                     $"the carrier waited at a full building for at most {waiting.longest:0.0} s";
        output.WriteLine(report);
        Assert.True(waiting.longest < 60, report);
        Assert.True(deliveriesPerWindow.All(d => d >= 5), report);
    }
}

/// <summary>The whole farm's hour with everything paid and nobody playing; a class of its own, so that it runs beside the other hours.</summary>
[RunsLong]
public sealed class LongPlayFarmTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Minutes = LongPlayTests.Minutes;

    [Fact]
    public void The_full_farm_with_nobody_playing_keeps_the_winery_and_the_wine_shop_working_for_an_hour()
    {
        using var farm = new SavedFarm(GameLevelType.third, Farm.Game.Level.FarmMap.ChainOrder.Length, coins: 5000);
        var winery = farm.map.wineFactory.mainProduct!;
        var wineShop = farm.map.wineShop.shop.mainProduct!;
        var used = new int[Minutes / 10];
        var sold = new int[Minutes / 10];
        var (grapes, wine) = (winery.storedProductCount, wineShop.storedProductCount);
        for (var frame = 0; frame < Minutes * SavedFarm.FramesPerMinute; frame++)
        {
            farm.Step();
            var window = frame / (10 * SavedFarm.FramesPerMinute);
            if (winery.storedProductCount < grapes) used[window] += grapes - winery.storedProductCount;
            if (wineShop.storedProductCount < wine) sold[window] += wine - wineShop.storedProductCount;
            (grapes, wine) = (winery.storedProductCount, wineShop.storedProductCount);
        }

        var report = $"grapes the winery used per 10 minutes: {string.Join(" ", used)}; wine sold per 10 minutes: {string.Join(" ", sold)}";
        output.WriteLine(report);
        Assert.True(used.All(u => u >= 30), report);
        Assert.True(sold.All(s => s >= 30), report);
    }
}
