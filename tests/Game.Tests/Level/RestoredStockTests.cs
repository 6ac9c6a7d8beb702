using Farm.Tests.Shared;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Level;

/// <summary>
/// After a restart the winery's grid holds the wine it had: the carrier takes it up within its
/// rhythm (a batch of walks every three seconds), also when the player empties the grid while the
/// carrier is on its way to a box it was promised, or when it comes back to the grid still holding the box of a walk to a bar that is
/// not open yet.
/// </summary>
[RunsLong]
public sealed class RestoredStockTests
{
    public enum Trouble { None, PlayerTakesPromisedBoxes, BarNotOpenYet }

    [Theory]
    [InlineData(Trouble.None)]
    [InlineData(Trouble.PlayerTakesPromisedBoxes)]
    [InlineData(Trouble.BarNotOpenYet)]
    public void The_carrier_takes_up_restored_wine_within_its_rhythm(Trouble trouble)
    {
        // Stage second: the carrier's walks go to the wine shop and to the bar in turn.
        using var farm = new SavedFarm(GameLevelType.second, padsPaid: trouble == Trouble.BarNotOpenYet ? 9 : 10,
            new[] { ("WineFactory1", 0, 3), ("Bar1", 0, 0), ("RetailWineShop1", 0, 0) });
        var grid = farm.map.wineFactory.gridController!;
        var carrier = farm.map.carrier.GetComponent<StaffController>()!;
        Assert.Equal(3, grid.GetTotalProductCountOnGrid());

        var taken = 0;
        var idleWithWine = 0.0;
        var longestIdle = 0.0;
        for (var frame = 0; frame < 4 * SavedFarm.FramesPerMinute; frame++)
        {
            farm.Step();
            // The player walks by the grid and lifts every box, the one the carrier is on its way to too.
            if (trouble == Trouble.PlayerTakesPromisedBoxes && taken < 3 && grid.reservedProductCountForEmployee > 0 &&
                grid.GetRandomProductForTest() != null)
            {
                while (grid.GetRandomProductForTest() is { } box)
                {
                    box.GetProductData();
                    grid.RemoveThisProductFromGrid(box.gameObject);
                    box.SetReadyToPick();
                }
                taken++;
            }
            var free = grid.GetTotalProductCountOnGrid() > 0 && carrier.currentTaskAction == null;
            idleWithWine = free ? idleWithWine + SavedFarm.Dt : 0;
            longestIdle = Math.Max(longestIdle, idleWithWine);
        }

        if (trouble == Trouble.PlayerTakesPromisedBoxes) Assert.Equal(3, taken);
        Assert.True(longestIdle < 10, $"the carrier stood idle for {longestIdle:0.0} s while the grid held wine " +
                                      $"({grid.GetTotalProductCountOnGrid()} boxes, {grid.reservedProductCountForEmployee} promised)");
        Assert.InRange(grid.reservedProductCountForEmployee, 0, 1);
    }
}

internal static class GridTestReach
{
    /// <summary>The box of the first occupied cell, found without touching the carriers' promises.</summary>
    public static ProductBox? GetRandomProductForTest(this GridController grid)
    {
        for (var d = 0; d < grid.depth; d++)
        for (var w = 0; w < grid.width; w++)
        for (var h = 0; h < grid.height; h++)
            if (grid.tilesDic.TryGetValue(new System.Numerics.Vector3(d, w, h), out var info) && info.isThisPlaceFull)
            {
                var box = info.productGO.GetComponent<ProductBox>();
                return box != null && box.IsReadyToPick() ? box : null;
            }
        return null;
    }
}
