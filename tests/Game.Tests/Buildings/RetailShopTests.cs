/*
 * Checks how a retail shop sells, by stepping a test scene and reading stock, coins and customers
 * served. Build assembles a shop with a FakeLine for its customers, steps one frame and returns a
 * Shop handle. Tests then put the player on the sell point through the trigger helpers, add
 * customers with line.Arrive and move the clock with Run. A sale needs stock, a seller and a
 * customer when the once-a-second check runs, then the configured seconds of selling, so expected
 * times add both. The upgrade and table tests skip the clock and call the shop or raise events
 * directly.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Tests.Carrying;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Buildings;

public sealed class RetailShopTests : SceneTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so product data changed by one
    /// test does not reach the next.
    /// </summary>
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    private sealed class Shop
    {
        public required Scene scene;
        public required RetailShopController shop;
        public required FakeLine line;
        public required SellRetailShopProductPointController sellPoint;
        public required Collider sellVolume;
        public required Collider player;
        public GridController grid => shop.gridController!;
        public UiImage circle => shop.progressCircleImage!;
        /// <summary>
        /// Counts the main slot only; tests with a second slot read that slot's own count.
        /// </summary>
        public int stock => shop.mainProduct!.storedProductCount;
        /// <summary>
        /// Calls the trigger handling directly. The player object stays where Build put it, so the
        /// scene's own physics does not add a second enter or exit.
        /// </summary>
        public void PlayerOnSellPoint() => Enter(sellPoint, player);
        public void PlayerOffSellPoint() => Exit(sellPoint, player);
    }

    /// <summary>
    /// A negative secondStock leaves the second slot out, while 0 adds an empty one. Without
    /// coinCells the coin grid is 3 by 3 by 2, roomy enough that only the test passing (1, 1, 1)
    /// meets a full grid.
    /// </summary>
    private Shop Build(int stock, int seconds = 2, (int w, int h, int d)? coinCells = null, int secondStock = -1)
    {
        var scene = NewTestScene();
        var go = new GameObject("WineShop") { tag = Tags.WineRetailShop };
        Volume(go, new Vector3(2f, 2f, 2f));
        var main = go.AddComponent<ProductsInfoInStorage>();
        main.productType = ProductType.VinoBottleBox;
        main.productData = _products.Wine;
        main.maxStoredProductCount = 10;
        main.storedProductCount = stock;
        main.storageText = new GameObject("Label", go).AddComponent<WorldText>();
        if (secondStock >= 0)
        {
            var second = go.AddComponent<ProductsInfoInStorage>();
            second.productType = ProductType.GrapeBox;
            second.productData = _products.Grape;
            // The priority is what tells this slot from the main one, since both are the same
            // component type on the same object.
            second.productPriority = ProductPriority.second;
            second.maxStoredProductCount = 10;
            second.storedProductCount = secondStock;
            var panel = new GameObject("Panel", go);
            second.ProductBackgroundImage = panel.AddComponent<UiImage>();
            second.storageText = new GameObject("SecondLabel", panel).AddComponent<WorldText>();
            // The second slot's panel starts hidden, so a test can see the upgrade switch it on.
            panel.SetActive(false);
        }
        var line = go.AddComponent<FakeLine>();
        // Build sets neither queueController nor mainProduct on the shop, nor retailShop on the
        // sell point. The shop's objects find each other once they are in the scene, which is why
        // the line, slots and sell point hang on this one object or below it.
        var shop = go.AddComponent<RetailShopController>();
        shop.unitType = UnitType.RetailWineShop1;
        shop.sellingProductInSeconds = seconds;
        var (w, h, d) = coinCells ?? (3, 3, 2);
        shop.gridController = CarryTemplates.OutputGrid("CoinGrid", go, new Vector3(3f, 0f, 0f), CarryTemplates.CoinTemplate(), w, h, d, false);
        var circle = new GameObject("Circle", go);
        shop.progressCircleImage = circle.AddComponent<UiImage>();
        shop.progressCircleImage.fillMethod = FillMethod.Radial;
        circle.SetActive(false);
        var sellPointObject = new GameObject("SellPoint", go);
        var sellVolume = Volume(sellPointObject, Vector3.One);
        var sellPoint = sellPointObject.AddComponent<SellRetailShopProductPointController>();
        // Added only after its components, fields and children are in place, so nothing starts up
        // half configured.
        scene.Add(go);

        // Far from every volume: the tests say when the player stands on the sell point.
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        player.transform.position = new Vector3(0f, 0f, -40f);
        var body = player.AddComponent<CharacterController>();
        scene.Add(player);

        // One frame lets the new objects start before a test touches them. It also puts the clock
        // 0.025 s ahead of the sum of the test's own Run calls, which the times quoted in the
        // tests include.
        scene.Step(Frame);
        return new Shop { scene = scene, shop = shop, line = line, sellPoint = sellPoint, sellVolume = sellVolume, player = body };
    }

    /// <summary>
    /// Adds up the prices of the coins lying on the grid. Cells not marked full are skipped because
    /// they need not hold an object; a full cell must hold a Coin, or the lookup fails. Comparing
    /// this sum as well as the coin count shows that a coin carries the right price.
    /// </summary>
    private static int CoinValue(GridController grid)
    {
        var total = 0;
        foreach (var cell in grid.tilesDic.Values)
            if (cell.isThisPlaceFull) total += cell.productGO.GetComponent<Coin>()!.GetPrice();
        return total;
    }

    [Fact]
    public void The_shop_tells_its_line_its_unit_and_registers_for_arrivals()
    {
        var s = Build(stock: 0);
        Assert.Same(s.line, s.shop.queueController);
        Assert.Equal(UnitType.RetailWineShop1, s.line.unit);
        Assert.NotNull(s.line.arrival);
        Assert.Equal(UnitType.RetailWineShop1, s.grid.GetUnitType());
        Assert.Same(s.shop, s.sellPoint.retailShop);
        Assert.Equal("0/10", s.shop.mainProduct!.storageText!.text);
    }

    /// <summary>
    /// Follows one sale along the clock. At 0.925 the first check has not run; by 1.125 it has, and
    /// the circle shows. At 2.925 fewer than 2 s of selling have passed, so stock is still 3; by
    /// 3.125 the sale is done and stock is 2.
    /// </summary>
    [Fact]
    public void With_stock_seller_and_customer_a_sale_completes_and_pays_one_coin()
    {
        var s = Build(stock: 3, seconds: 2);
        s.PlayerOnSellPoint();
        s.line.Arrive();

        Run(s.scene, 0.9f); // the readiness check runs once a second
        Assert.False(s.circle.gameObject.activeSelf);
        Run(s.scene, 0.2f);
        Assert.True(s.circle.gameObject.activeSelf);
        Assert.True(s.shop.isReadyToSell);

        Run(s.scene, 1.8f); // t = 2.925: the sale needs 2 s of selling
        Assert.Equal(3, s.stock);
        Assert.Equal(0, s.line.bought);
        Run(s.scene, 0.2f);
        Assert.Equal(2, s.stock);
        Assert.Equal(1, s.line.bought);
        Assert.Equal(1, s.grid.GetTotalProductCountOnGrid());
        Assert.Equal(CarryTemplates.WinePrice, CoinValue(s.grid));
        Assert.False(s.shop.isCustomerOnShopPoint);

        // The sale ends shortly after 3 s, but the circle stays until the check just after 4 s
        // finds no customer; this run reaches 4.125.
        Run(s.scene, 1f);
        Assert.False(s.circle.gameObject.activeSelf); // hidden by the next check
        Run(s.scene, 5f); // no customer: nothing more is sold
        Assert.Equal(2, s.stock);
        Assert.Equal("2/10", s.shop.mainProduct!.storageText!.text);
    }

    /// <summary>
    /// Each row takes away exactly one of the three conditions and keeps the other two, so a shop
    /// that ignored any one of them would fail its row.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    public void Nothing_is_sold_without_stock_a_seller_and_a_customer(int stock, bool seller, bool customer)
    {
        var s = Build(stock);
        if (seller) s.PlayerOnSellPoint();
        if (customer) s.line.Arrive();

        // Long enough for several checks and a full 2 s sale, so zero sales cannot be a matter of
        // stopping too early.
        Run(s.scene, 6f);

        Assert.Equal(0, s.line.bought);
        Assert.False(s.circle.gameObject.activeSelf);
        Assert.Equal(0, s.grid.GetTotalProductCountOnGrid());
        Assert.Equal(stock, s.stock);
    }

    [Fact]
    public void Stepping_off_the_sell_point_stops_the_sale_and_it_restarts_from_zero()
    {
        var s = Build(stock: 3, seconds: 2);
        s.PlayerOnSellPoint();
        s.line.Arrive();
        Run(s.scene, 1.5f); // selling since t = 1.05
        Assert.True(s.shop.time > 0.4f);

        // Leaving only clears the seller; the running sale is dropped by the next check, so the
        // test has to run past 2.025 before it looks for zeros.
        s.PlayerOffSellPoint();
        Run(s.scene, 0.6f); // the check at t = 2.025 stops it
        Assert.False(s.shop.isReadyToSell);
        Assert.Equal(0f, s.shop.time);
        Assert.Equal(0f, s.shop.currentCircleProgressValue);
        Assert.Equal(3, s.stock);

        s.PlayerOnSellPoint();
        Run(s.scene, 1f); // ready again at t = 3.025
        Assert.True(s.shop.isReadyToSell);
        // Brings the clock to 4.925. Selling began just after 3.025, so a fresh 2 s is not yet
        // over, while a timer that had kept the first half second would have sold by about 4.55.
        Run(s.scene, 1.8f); // the half second of the first try is not kept
        Assert.Equal(3, s.stock);
        Run(s.scene, 0.2f);
        Assert.Equal(2, s.stock);
    }

    /// <summary>
    /// The rate is 100 divided by the seconds, brought to a whole number: 100 / 3 gives 33 and 100
    /// / 7 gives 14, so those circles never quite reach 100.
    /// </summary>
    [Theory]
    [InlineData(2, 50f)]
    [InlineData(3, 33f)]
    [InlineData(7, 14f)]
    public void The_circle_fills_at_a_whole_number_rate(int seconds, float percentPerSecond)
    {
        var s = Build(stock: 3, seconds: seconds);
        s.PlayerOnSellPoint();
        s.line.Arrive();
        Run(s.scene, 1f); // the check at t = 1.025 makes it ready; selling starts next frame
        // Gives about one second of selling, less than the shortest sale here, so no sale finishes
        // and resets the values before they are compared.
        Run(s.scene, 1f);

        Assert.Equal(percentPerSecond * s.shop.time, s.shop.currentCircleProgressValue, 2);
        Assert.Equal(s.shop.currentCircleProgressValue / 100f, s.circle.fillAmount, 4);
    }

    /// <summary>
    /// Completion follows the elapsed time and not the circle: at 33 per cent a second, three
    /// seconds give 99. A sale waiting for 100 would run late.
    /// </summary>
    [Fact]
    public void A_three_second_sale_completes_with_the_circle_at_99_per_cent()
    {
        var s = Build(stock: 3, seconds: 3);
        s.PlayerOnSellPoint();
        s.line.Arrive();
        Run(s.scene, 1f);
        while (s.line.bought == 0) s.scene.Step(Frame);

        // The image keeps the last amount drawn although the progress value behind it is already
        // back at zero.
        Assert.Equal(0.99f, s.circle.fillAmount, 2);
        Assert.Equal(0f, s.shop.currentCircleProgressValue);
    }

    /// <summary>
    /// Both customers arrive before the first sale, so the count starts at 2 and the waiting flag
    /// must stay up until it reaches 0.
    /// </summary>
    [Fact]
    public void Two_customers_are_served_by_two_sales_and_the_waiting_flag_drops_with_the_second()
    {
        var s = Build(stock: 5, seconds: 2);
        s.PlayerOnSellPoint();
        s.line.Arrive();
        s.line.Arrive();
        Run(s.scene, 3.1f);
        Assert.Equal(1, s.line.bought);
        Assert.True(s.shop.isCustomerOnShopPoint);
        Assert.Equal(1, s.shop.customerCountOnShopPoint);

        // Ends at 5.125, which is enough only if the second sale follows the first directly.
        // Waiting for the check just after 4 s would push it past 6 s.
        Run(s.scene, 2f);
        Assert.Equal(2, s.line.bought);
        Assert.False(s.shop.isCustomerOnShopPoint);
        Assert.Equal(0, s.shop.customerCountOnShopPoint);
        Run(s.scene, 4f);
        Assert.Equal(2, s.line.bought);
        Assert.Equal(3, s.stock);
    }

    /// <summary>
    /// Once an employee is assigned, the seller counts as present for good: neither the player's
    /// exit nor a direct call with false clears it.
    /// </summary>
    [Fact]
    public void A_hired_seller_sells_without_the_player_and_the_player_leaving_changes_nothing()
    {
        var s = Build(stock: 3, seconds: 2);
        s.shop.EmployeeAssignedToBuilding();
        s.PlayerOnSellPoint();
        s.PlayerOffSellPoint();
        Assert.True(s.shop.GetSellerOnSellPoint());
        s.shop.IsSellerInSellPoint(false);
        Assert.True(s.shop.GetSellerOnSellPoint());

        s.line.Arrive();
        Run(s.scene, 3.2f);
        Assert.Equal(1, s.line.bought);
    }

    [Fact]
    public void The_sell_point_reacts_to_the_player_only_and_takes_it_back_while_it_stays()
    {
        var s = Build(stock: 3);
        var staff = new GameObject("Staff") { tag = "Staff" };
        staff.transform.position = new Vector3(0f, 0f, 40f);
        var staffBody = staff.AddComponent<CharacterController>();
        s.scene.Add(staff);

        Enter(s.sellPoint, staffBody);
        Assert.False(s.shop.GetSellerOnSellPoint());

        s.PlayerOnSellPoint();
        s.shop.IsSellerInSellPoint(false); // something else cleared it
        // Staying inside sets the seller again, so a flag cleared by other code recovers without
        // the player having to leave and re-enter.
        Stay(s.sellPoint, s.player);
        Assert.True(s.shop.GetSellerOnSellPoint());
        Exit(s.sellPoint, staffBody);
        Assert.True(s.shop.GetSellerOnSellPoint());
        s.PlayerOffSellPoint();
        Assert.False(s.shop.GetSellerOnSellPoint());
    }

    /// <summary>
    /// Payment is the one part of a sale that may fail quietly: with no free cell the coin is
    /// dropped, yet stock still falls from 3 to 2 and the customer is served.
    /// </summary>
    [Fact]
    public void A_sale_with_a_full_coin_grid_still_uses_the_box_and_serves_the_customer()
    {
        var s = Build(stock: 3, seconds: 2, coinCells: (1, 1, 1));
        // Fills the only cell with a coin worth 1, so an unchanged count and value prove that
        // nothing was added or replaced.
        s.grid.GenerateCoinOutput(1, 1);
        s.PlayerOnSellPoint();
        s.line.Arrive();

        Run(s.scene, 3.2f);

        Assert.Equal(2, s.stock);
        Assert.Equal(1, s.line.bought);
        Assert.Equal(1, s.grid.GetTotalProductCountOnGrid());
        Assert.Equal(1, CoinValue(s.grid)); // no coin of the sale was added
    }

    /// <summary>
    /// The second slot's component exists from the start but joins storeProductsList only when the
    /// upgrade names this shop's own unit. Until then its product is refused, and an upgrade of
    /// Bar1 changes nothing.
    /// </summary>
    [Fact]
    public void The_upgrade_of_its_unit_adds_the_second_slot_for_bags_and_tables()
    {
        var s = Build(stock: 3, secondStock: 2);
        var second = s.shop.secondProduct!;
        Assert.Single(s.shop.storeProductsList);
        Assert.False(s.shop.ThisTypeProductNeeded(ProductType.GrapeBox));

        LockedUnitController.Events(s.shop.scene).RaiseThisUnitUpgraded(UnitType.Bar1);
        Assert.Single(s.shop.storeProductsList);
        Assert.False(second.ProductBackgroundImage!.gameObject.activeSelf);

        LockedUnitController.Events(s.shop.scene).RaiseThisUnitUpgraded(UnitType.RetailWineShop1);
        Assert.Equal(new[] { s.shop.mainProduct!, second }, s.shop.storeProductsList);
        Assert.True(second.ProductBackgroundImage.gameObject.activeSelf);
        Assert.Equal("2/10", second.storageText!.text);
        Assert.True(s.shop.ThisTypeProductNeeded(ProductType.GrapeBox));
        Assert.True(s.shop.StoreProduct(ProductType.GrapeBox));
        Assert.Equal(3, second.storedProductCount);
        Assert.Equal(3, s.stock);

        // A table visit takes one box of each stocked kind and pays one coin for each: main goes
        // from 3 to 2, second from 3 to 2, and two coins appear.
        s.shop.ProductUsedByTableWaitress();

        Assert.Equal(2, s.stock);
        Assert.Equal(2, second.storedProductCount);
        Assert.Equal(2, s.grid.GetTotalProductCountOnGrid());
        Assert.Equal(CarryTemplates.WinePrice + CarryTemplates.GrapePrice, CoinValue(s.grid));
        Assert.Equal(0, s.line.bought); // the counter line is not involved
    }

    /// <summary>
    /// Raises the same event that adds the second slot in the upgrade test, so the unchanged list
    /// shows that a disabled shop has stopped listening.
    /// </summary>
    [Fact]
    public void A_disabled_shop_no_longer_hears_upgrades()
    {
        var s = Build(stock: 3, secondStock: 2);
        s.shop.gameObject.SetActive(false);
        LockedUnitController.Events(s.shop.scene).RaiseThisUnitUpgraded(UnitType.RetailWineShop1);
        Assert.Single(s.shop.storeProductsList);
    }

    /// <summary>
    /// With the only slot at 0 the visit must neither pay a coin nor push the count below zero.
    /// </summary>
    [Fact]
    public void A_table_visit_takes_only_kinds_in_stock()
    {
        var s = Build(stock: 0);
        s.shop.ProductUsedByTableWaitress();
        Assert.Equal(0, s.grid.GetTotalProductCountOnGrid());
        Assert.False(s.shop.IsThereProduct());
    }
}
