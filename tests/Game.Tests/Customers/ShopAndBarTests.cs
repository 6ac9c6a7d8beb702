/*
 * Runs a shop line, a bar counter line and a set of bar tables against a real shop controller, and
 * checks stock, coins and customer counts. The nested Shop builds the scene for a test and passes
 * on the addLine callback, through which the test adds its line and gets hold of it. Bar puts
 * tables beside a bar built the same way and notes the scene time of each waitress signal. Time
 * moves only through Run and Step, so a test sets its stock first and then runs the seconds in
 * which it should be used.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

/// <summary>The lines with the game's own retail shop, as the farm builds it.</summary>
public sealed class ShopAndBarTests : SceneTest
{
    private sealed class Shop
    {
        public readonly Scene scene = CustomerTestKit.NewScene();
        public readonly ProductSet products = CarryTemplates.CreateProducts();
        public readonly RetailShopParts parts;

        /// <summary>
        /// Puts the game manager and the navigation bounds in place before the shop joins the
        /// scene. The closing step runs one frame, so tests begin with a shop that has already been
        /// through its first update.
        /// </summary>
        public Shop(UnitType unit, Action<RetailShopParts> addLine, int linePoints = 4)
        {
            scene.Add(CoreTemplates.CreateGameManager(forceToThisLevel: GameLevelType.first)); // test mode: no save file
            scene.navigation.Configure(new Bounds(Vector3.Zero, new Vector3(40f, 0f, 40f)));
            var settings = RetailShopSettings.WineShop(products, CarryTemplates.CoinTemplate());
            settings.unitType = unit;
            settings.linePoints = linePoints;
            settings.addLine = addLine;
            parts = BuildingTemplates.RetailShop(settings, Vector3.Zero);
            scene.Add(parts.root);
            scene.Step(CustomerTestKit.Dt);
        }

        public RetailShopController shop => parts.shop;
        public int stock => shop.mainProduct!.storedProductCount;

        /// <summary>
        /// Stores the boxes one by one and fails at the first one refused, so later stock counts
        /// can rely on the number asked for.
        /// </summary>
        public void Stock(int boxes)
        {
            for (var i = 0; i < boxes; i++) Assert.True(shop.StoreProduct(ProductType.VinoBottleBox));
        }
    }

    [Fact]
    public void A_shop_with_a_seller_serves_its_line_one_customer_at_a_time_for_coins()
    {
        ShopQueueController line = null!;
        var s = new Shop(UnitType.RetailWineShop1, p => line = CustomerTemplates.AddShopLine(p, CustomerTemplates.ShopCustomers(3)));
        s.shop.EmployeeAssignedToBuilding();
        s.Stock(2);
        var served = new List<CustomerInShopQueue>();
        // A customer is in ArrivedExit from its sale until it is parked, which resets the state,
        // so the line is looked at during the run and not after it. The Contains check keeps one
        // walk out from being counted again on later frames.
        s.scene.Run(30f, () =>
        {
            var all = new List<CustomerInShopQueue>();
            s.parts.root.GetComponentsInChildren(all);
            foreach (var c in all)
                if (c.customerState == CustomerInQueueState.ArrivedExit && !served.Contains(c)) served.Add(c);
        });

        Assert.Equal(0, s.stock);
        Assert.Equal(2, served.Count);
        Assert.Equal(2, s.parts.coinGrid.GetTotalProductCountOnGrid());
        Assert.All(served, c => Assert.Same(c.customerBoxGOs[0], c.customerBoxGO));
        // The line is full again and its front customer waits at the counter for more stock.
        Assert.Equal(3, line.customerCount);
        Assert.Equal(1, s.shop.customerCountOnShopPoint);
        Assert.Equal(0, s.scene.exceptionCount);
    }

    /// <summary>
    /// Builds a bar with a one-place counter line and a separate table line whose seats stand 2 m
    /// apart, from x = -4 to x = 2 for four seats. No employee is assigned, and the tests rely on
    /// the stock staying put until the tables use it.
    /// </summary>
    private static (Shop bar, BarTableController tables, BarTableQueueController line, List<double> signals) Bar(int seats = 4)
    {
        BarQueueController counter = null!;
        var bar = new Shop(UnitType.Bar1, p => counter = CustomerTemplates.AddBarCounterLine(p, CustomerTemplates.BarCustomers(2),
            new[] { new CustomerEndPoint(new Vector3(-1f, 0f, -1.6f), 0f) }), linePoints: 2);
        var tablesObject = new GameObject("Tables");
        var seatPoints = new CustomerEndPoint[seats];
        for (var i = 0; i < seats; i++) seatPoints[i] = new CustomerEndPoint(new Vector3(-4f + 2f * i, 0f, -8f), 180f);
        var tables = CustomerTemplates.AddBarTableLine(tablesObject, bar.shop, CustomerTemplates.BarCustomers(2),
            new[] { new Vector3(0f, 0f, -12f) }, seatPoints, new Vector3(-6f, 0f, -14f), new Vector3(6f, 0f, -14f));
        bar.scene.Add(tablesObject);
        bar.scene.Step(CustomerTestKit.Dt);
        var signals = new List<double>();
        tables.AreTablesFullWaitingForWaitress(_ => signals.Add(bar.scene.time.time));
        return (bar, tables, tablesObject.GetComponent<BarTableQueueController>()!, signals);
    }

    /// <summary>
    /// The line's callback is invoked by hand, which starts the wait without customers. Looks at 2
    /// s and 4 s find no stock; the box stored at 5 s is found at 6 s. The further 6 s would hold
    /// three more looks if the wait had not ended.
    /// </summary>
    [Fact]
    public void Full_tables_wait_for_stock_with_a_look_every_two_seconds_and_then_call_the_waitress_once()
    {
        var (bar, tables, line, signals) = Bar(seats: 0); // no customers: only this signal
        line.customerWaitForWaitressCallBack!(true); // the tables-full signal of the line
        var signalledAt = bar.scene.time.time;
        Assert.True(tables.allTablesFull);

        bar.scene.Run(5f);
        Assert.Empty(signals);
        Assert.True(tables.allTablesFull);
        Assert.InRange(tables.time, 0.9f, 1.1f); // looked at 2 s and 4 s; 1 s into the next wait

        bar.Stock(1);
        bar.scene.Run(3f);
        Assert.Single(signals);
        // The third look, 2 s after the second (a frame or so more as 0.025 s frames add up).
        Assert.InRange(signals[0] - signalledAt, 6.0, 6.0 + 4 * CustomerTestKit.Dt);
        Assert.False(tables.allTablesFull);
        Assert.Equal(1, bar.stock); // the signal does not use stock

        bar.scene.Run(6f);
        Assert.Single(signals);
        Assert.Equal(0f, tables.time);
    }

    /// <summary>
    /// Two visits are made in each case: stock 3 leaves 1 and earns two coins, stock 1 leaves 0 and
    /// earns one, stock 0 earns none. Two customers leave in all three cases, so a visit frees a
    /// table even when there is nothing to sell.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Each_table_the_waitress_enters_serves_one_unit_while_the_bar_has_stock(int stock, int left)
    {
        var (bar, tables, line, _) = Bar();
        bar.Stock(stock);
        bar.scene.Run(12f);
        Assert.Equal(4, line.customerCount);

        tables.WaitressNextToTable();
        tables.WaitressNextToTable();

        Assert.Equal(left, bar.stock);
        Assert.Equal(stock - left, bar.parts.coinGrid.GetTotalProductCountOnGrid());
        bar.scene.Run(5.1f);
        Assert.Equal(2, line.customerCount); // two customers sent away, the pool was empty
        Assert.Empty(line.customerInShopLinePool);
    }
}
