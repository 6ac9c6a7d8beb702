using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

/// <summary>
/// A departure that finds the pool empty leaves its line short; the customer coming back to the
/// pool goes straight back in, for every kind of line, so a line never stays short for good.
/// </summary>
public sealed class LineRefillTests : SceneTest
{
    public enum Kind { Shop, BarCounter, BarTables }

    /// <summary>A line filled with every pooled customer (the pool is empty), its queue and pool, and a way to sell to its front.</summary>
    private static (Scene scene, Func<int> inLine, Func<int> inPool, Action serve, Action<bool> walk, int full) FullLineWithEmptyPool(Kind kind)
    {
        if (kind == Kind.Shop)
        {
            // Ten points give nine places for the seven pooled customers.
            var shop = new ShopLineRig(10, UnitType.RetailWineShop1);
            shop.scene.Run(8f);
            return (shop.scene, () => shop.line.customersInLine.Count, () => shop.line.customerInShopLinePool.Count,
                shop.line.CustomerBoughtProduct, shop.SetWalking, ShopQueueController.PoolSize);
        }
        var bar = new BarLineRig(kind == Kind.BarTables, BarLineController.PoolSize);
        bar.scene.Run(5f);
        return (bar.scene, () => bar.inLine.Count, () => bar.pool.Count, bar.line.CustomerBoughtProduct, bar.SetWalking,
            BarLineController.PoolSize);
    }

    [Theory]
    [InlineData(Kind.Shop)]
    [InlineData(Kind.BarCounter)]
    [InlineData(Kind.BarTables)]
    public void A_customer_back_in_the_pool_goes_straight_into_a_line_that_is_short(Kind kind)
    {
        var (scene, inLine, inPool, serve, walk, full) = FullLineWithEmptyPool(kind);
        Assert.Equal(full, inLine());
        Assert.Equal(0, inPool());

        // Two served at once: both leave while the pool is empty, so nobody takes their places then.
        walk(false);
        serve();
        serve();
        scene.Run(kind == Kind.Shop ? 0.1f : BarLineController.DepartureDelaySeconds + 0.1f);
        Assert.Equal(full - 2, inLine());

        // They reach the exit, are parked, and are sent in again at once.
        walk(true);
        scene.Run(0.2f);
        Assert.Equal(full, inLine());
        Assert.Equal(0, inPool());
        Assert.Equal(0, scene.exceptionCount);
    }

    [Fact]
    public void A_line_never_takes_more_customers_than_it_has_places()
    {
        // Three serving points, four pooled customers: one spare stays parked through every departure.
        var bar = new BarLineRig(tableLine: false, endPointCount: 3);
        bar.scene.Run(4f);
        for (var i = 0; i < 6; i++)
        {
            bar.line.CustomerBoughtProduct();
            bar.scene.Run(BarLineController.DepartureDelaySeconds + 0.5f);
            Assert.Equal(3, bar.inLine.Count);
            Assert.Single(bar.pool);
        }
    }
}
