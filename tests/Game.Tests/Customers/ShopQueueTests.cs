/*
 * Checks how a shop line fills, moves up after a sale and recycles its customers, using walkers
 * that jump to their target at the end of a frame. A line of n points has n - 1 places: point 0 is
 * the entry and the last point is the counter. Customers come from a pool of seven, go to the exit
 * when served and return to the back of the pool. Tests let the line fill at one customer per
 * second, call CustomerBoughtProduct, and then look either at once, for what the call itself does,
 * or after more frames, for what the walking brings about.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

public sealed class ShopQueueTests : SceneTest
{
    /// <summary>
    /// The number entering is the smaller of the places and the pool: 6 points give 5 places, so 5
    /// enter and 2 stay parked; 10 points give 9 places, but only 7 customers exist.
    /// </summary>
    [Theory]
    // line points, customers that enter, the places they end on (front first)
    [InlineData(6, 5, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(10, 7, new[] { 9, 8, 7, 6, 5, 4, 3 })]
    public void Customers_enter_one_per_second_and_fill_the_places_from_the_counter(int pointCount, int entering, int[] places)
    {
        var rig = new ShopLineRig(pointCount, UnitType.RetailWineShop1);
        var entries = new List<double>();
        // Notes the scene time whenever the line has grown. Nobody is served here, so the count
        // never falls and entry i belongs to the customer at index i.
        rig.scene.Run(12f, () =>
        {
            while (entries.Count < rig.line.customersInLine.Count) entries.Add(rig.scene.time.time);
        });

        Assert.Equal(ShopQueueController.PoolSize, rig.all.Count);
        Assert.Equal(entering, entries.Count);
        // Entry i may come up to two frames after second i; the fourth customer, for instance,
        // between 3.00 s and 3.05 s.
        for (var i = 0; i < entering; i++) Assert.InRange(entries[i], i, i + 2 * CustomerTestKit.Dt);
        var line = rig.inLine;
        Assert.Equal(places, Array.ConvertAll(line, c => rig.IndexOfPoint(c.transform.position)));
        Assert.All(line, c => Assert.Equal(CustomerInQueueState.ArrivedTarget, c.customerState));
        Assert.Equal(ShopQueueController.PoolSize - entering, rig.line.customerInShopLinePool.Count);
        Assert.All(rig.line.customerInShopLinePool, go => Assert.False(go.activeSelf));
        Assert.Equal(pointCount - 1, rig.line.maxCustomerCount);
    }

    /// <summary>
    /// The pool is empty after the seventh entry at about 6 s, yet the routine is still active at
    /// 8.5 s and gone by 9.5 s. It therefore runs its full course and does not stop at the first
    /// request that finds nobody.
    /// </summary>
    [Fact]
    public void The_spawn_routine_makes_n_minus_one_requests_even_when_the_pool_runs_dry()
    {
        var rig = new ShopLineRig(10, UnitType.RetailWineShop1);
        rig.scene.Run(8.5f);
        Assert.Equal(1, rig.scene.routines.activeCount); // the ninth request is still to come
        rig.scene.Run(1f);
        Assert.Equal(0, rig.scene.routines.activeCount);
        Assert.Equal(7, rig.line.customerCount);
    }

    /// <summary>
    /// The third customer's place is point 6 - 1 - 2 = 3. The walker notes each change of target,
    /// so a stop at point 1 or 2 on the way would show up as an extra entry.
    /// </summary>
    [Fact]
    public void A_customer_walks_from_the_entry_point_straight_to_its_place()
    {
        var rig = new ShopLineRig(6, UnitType.RetailWineShop1);
        rig.scene.Run(6f);
        var third = rig.inLine[2].GetComponent<InstantWalker>()!;
        Assert.Equal(new[] { rig.points[0].position, rig.points[3].position }, third.targets);
    }

    /// <summary>
    /// The spawn point is turned by 90 degrees before the first frame, so its rotation can be told
    /// apart from the identity that parked copies must have. The copies are children of the shop's
    /// object, which is how the rig finds them.
    /// </summary>
    [Fact]
    public void Pooled_copies_stand_parked_at_the_spawn_point_with_no_rotation()
    {
        var rig = new ShopLineRig(2, UnitType.RetailWineShop1);
        rig.spawn.rotation = MathX.Yaw(90f);
        rig.scene.Step(CustomerTestKit.Dt);
        foreach (var go in rig.line.customerInShopLinePool)
        {
            Assert.Equal(rig.spawn.position, go.transform.position);
            Assert.Equal(Quaternion.Identity, go.transform.rotation);
            Assert.Same(rig.owner.transform, go.transform.parent);
        }
    }

    /// <summary>
    /// Five customers have arrived after 6 s, but only the one at the counter is reported. Each of
    /// the three sales brings the next customer to the counter, which makes 1 + 3 = 4 reports.
    /// </summary>
    [Fact]
    public void The_shop_hears_of_every_arrival_at_the_counter_and_of_no_other()
    {
        var rig = new ShopLineRig(6, UnitType.RetailWineShop1);
        rig.scene.Run(6f);
        Assert.Equal(new[] { true }, rig.counterReports);

        rig.line.CustomerBoughtProduct();
        rig.scene.Run(1f);
        Assert.Equal(new[] { true, true }, rig.counterReports);

        for (var sale = 0; sale < 2; sale++)
        {
            rig.line.CustomerBoughtProduct();
            rig.scene.Run(1f);
        }
        Assert.Equal(4, rig.counterReports.Count);
        Assert.All(rig.counterReports, Assert.True);
    }

    /// <summary>
    /// Walking is switched off and no frame runs between the sale and the first checks, so they
    /// show what the call does by itself. Customer k heads for point 6 - k: the second in line for
    /// the counter at 5, the fifth for point 2. The newcomer already holds place 1 while it still
    /// heads for the entry at point 0.
    /// </summary>
    [Fact]
    public void After_a_sale_the_front_customer_leaves_with_its_box_the_others_move_up_and_a_new_one_comes()
    {
        var rig = new ShopLineRig(6, UnitType.RetailWineShop1);
        rig.scene.Run(6f);
        var before = rig.inLine;
        rig.SetWalking(false);

        rig.line.CustomerBoughtProduct();

        var served = before[0];
        Assert.Equal(CustomerInQueueState.ArrivedExit, served.customerState);
        Assert.Equal(rig.exit.position, served.target);
        Assert.True(served.customerBoxGOs[0].activeSelf);
        Assert.False(served.customerBoxGOs[1].activeSelf);
        Assert.False(served.customerBoxGOs[2].activeSelf);
        for (var k = 1; k < before.Length; k++)
        {
            Assert.Equal(CustomerInQueueState.OnTheWay, before[k].customerState);
            Assert.Equal(rig.points[6 - k].position, before[k].target);
        }
        // The newcomer joined in the same call, at the back, heading for the entry point.
        var now = rig.inLine;
        Assert.Equal(5, now.Length);
        Assert.Equal(rig.points[0].position, now[^1].target);
        Assert.Equal(1, now[^1].targetWayPointIndex);
        Assert.Single(rig.line.customerInShopLinePool);

        rig.SetWalking(true);
        rig.scene.Run(1f);
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, Array.ConvertAll(rig.inLine, c => rig.IndexOfPoint(c.transform.position)));
    }

    /// <summary>
    /// Parking puts the customer back at the spawn point, hides its box and resets its state and
    /// waypoint, so nothing carries over to its next turn. The pool works first in, first out,
    /// which decides who enters after each sale.
    /// </summary>
    [Fact]
    public void A_served_customer_is_parked_at_the_exit_with_its_box_hidden_and_starts_afresh_next_time()
    {
        // Six points take five of the seven pooled customers: the line is full again after the sale,
        // so the served one stays parked behind the spare one.
        var rig = new ShopLineRig(6, UnitType.RetailGrapeShop1);
        rig.scene.Run(6f);
        Assert.Equal(2, rig.line.customerInShopLinePool.Count);
        // The parked customer at index 0 enters at the coming sale, so the one at index 1 is the
        // spare that stays ahead of the served customer.
        var spare = rig.line.customerInShopLinePool.ToArray()[1];
        var served = rig.inLine[0];

        rig.line.CustomerBoughtProduct();
        Assert.True(served.customerBoxGOs[1].activeSelf);
        rig.scene.Run(0.1f);

        Assert.False(served.gameObject.activeSelf);
        Assert.False(served.customerBoxGOs[1].activeSelf);
        Assert.Equal(rig.spawn.position, served.transform.position);
        Assert.Equal(CustomerInQueueState.OnTheWay, served.customerState);
        Assert.Equal(0, served.waypointIndex);
        Assert.Equal(new[] { spare, served.gameObject }, rig.line.customerInShopLinePool);
        Assert.Equal(5, rig.line.customerCount);

        rig.SetWalking(false);
        rig.line.CustomerBoughtProduct();
        // The first of these two sales brings in the spare, the second the customer served before.
        // With 5 in line its place is 6 - 5 = 1, the last one.
        rig.line.CustomerBoughtProduct();
        Assert.True(served.gameObject.activeSelf);
        Assert.Equal(CustomerInQueueState.OnTheWay, served.customerState);
        Assert.Equal(rig.points[0].position, served.target);
        Assert.Equal(6 - rig.line.customerCount, served.targetWayPointIndex);
        Assert.False(served.customerBoxGOs[1].activeSelf);
    }

    /// <summary>
    /// Each shop type picks one box by index. For units without a box the expected index is -1,
    /// which the loop never reaches, so all three boxes must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(UnitType.RetailWineShop1, 0)]
    [InlineData(UnitType.RetailGrapeShop1, 1)]
    [InlineData(UnitType.RetailCheeseShop1, 2)]
    [InlineData(UnitType.Bar1, -1)]
    [InlineData(UnitType.none, -1)]
    public void A_leaving_customer_shows_the_box_of_its_shop(UnitType unit, int shownBox)
    {
        var rig = new ShopLineRig(3, unit);
        rig.scene.Run(3f);
        var served = rig.inLine[0];
        rig.line.CustomerBoughtProduct();
        for (var i = 0; i < 3; i++) Assert.Equal(i == shownBox, served.customerBoxGOs[i].activeSelf);
    }

    /// <summary>
    /// Both shops share one scene, so a move-forward signal that ignored the unit would also shift
    /// the grape line. The checks follow the sale without a frame between, while the wine customers
    /// are still on their way.
    /// </summary>
    [Fact]
    public void A_sale_moves_only_the_line_of_its_own_unit()
    {
        var scene = CustomerTestKit.NewScene();
        var wine = new ShopLineRig(5, UnitType.RetailWineShop1, scene);
        var grape = new ShopLineRig(5, UnitType.RetailGrapeShop1, scene, new Vector3(20f, 0f, 0f));
        scene.Run(5f);
        var grapeTargets = Array.ConvertAll(grape.inLine, c => c.target);

        wine.line.CustomerBoughtProduct();

        Assert.Equal(grapeTargets, Array.ConvertAll(grape.inLine, c => c.target));
        Assert.All(grape.inLine, c => Assert.Equal(CustomerInQueueState.ArrivedTarget, c.customerState));
        Assert.All(wine.inLine, c => Assert.Equal(CustomerInQueueState.OnTheWay, c.customerState));
    }

    /// <summary>
    /// One point gives 1 - 1 = 0 places, so all seven customers stay in the pool. The half second
    /// after the sale lets any delayed effect show in the counts or as a scene exception.
    /// </summary>
    [Fact]
    public void A_line_of_one_point_gets_no_customers_and_a_sale_on_an_empty_line_does_nothing()
    {
        var rig = new ShopLineRig(1, UnitType.RetailWineShop1);
        rig.scene.Run(3f);
        Assert.Equal(0, rig.line.customerCount);

        rig.line.CustomerBoughtProduct();
        rig.scene.Run(0.5f);

        Assert.Equal(0, rig.line.customerCount);
        Assert.Equal(ShopQueueController.PoolSize, rig.line.customerInShopLinePool.Count);
        Assert.Equal(0, rig.scene.exceptionCount);
    }

    /// <summary>
    /// Three points take two customers and leave five parked. The sale sends one of them in, and
    /// the four left must still have index 0, as they had before the signal.
    /// </summary>
    [Fact]
    public void Parked_customers_do_not_listen_to_the_move_forward_event()
    {
        var scene = CustomerTestKit.NewScene();
        var wine = new ShopLineRig(3, UnitType.RetailWineShop1, scene);
        scene.Run(3f);
        foreach (var go in wine.line.customerInShopLinePool)
            Assert.Equal(0, go.GetComponent<CustomerInShopQueue>()!.targetWayPointIndex);
        wine.line.CustomerBoughtProduct();
        foreach (var go in wine.line.customerInShopLinePool)
            Assert.Equal(0, go.GetComponent<CustomerInShopQueue>()!.targetWayPointIndex);
    }
}
