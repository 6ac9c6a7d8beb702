/*
 * Checks how bar customers move between the pool, the line and the exit, for both the counter line
 * and the table line. BarLineRig builds the line, and each test runs the scene for some simulated
 * seconds and then looks at the queue, the pool and the customers' states. A customer taken from
 * the pool gets the end point at the shared counter, which then moves on and wraps.
 * CustomerBoughtProduct only starts a departure: the front customer leaves five seconds later and
 * returns to the pool once it reaches the exit.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

public sealed class BarQueueTests : SceneTest
{
    /// <summary>
    /// Compares the rotations themselves and not their Euler numbers, so 270 and -90 degrees count
    /// as the same turn.
    /// </summary>
    private static void AssertYaw(float expectedDegrees, Quaternion rotation)
    {
        var expected = MathX.Yaw(expectedDegrees);
        Assert.True(MathX.Angle(expected, rotation) < 0.01f, $"expected yaw {expectedDegrees}, got {MathX.ToEuler(rotation)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Customers_take_the_end_points_in_turn_and_face_them_and_the_spare_one_waits_for_a_departure(bool tableLine)
    {
        var rig = new BarLineRig(tableLine, 3);
        var entries = new List<double>();
        // Runs after each frame and notes the time once per newcomer. The inner loop keeps the
        // list complete even if two customers join in one frame.
        rig.scene.Run(4f, () =>
        {
            while (entries.Count < rig.inLine.Count) entries.Add(rig.scene.time.time);
        });

        Assert.Equal(BarQueueController.PoolSize, rig.inLine.Count + rig.pool.Count);
        Assert.Equal(3, entries.Count);
        // Customers enter one second apart, starting at 0. The third must join between 2 seconds
        // and two frames later.
        for (var i = 0; i < 3; i++) Assert.InRange(entries[i], i, i + 2 * CustomerTestKit.Dt);
        var line = rig.customersInLine;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i, rig.EndPointOf(line[i]));
            Assert.Equal(rig.endPoints[i].position, line[i].transform.position);
            Assert.Equal(CustomerInQueueState.ArrivedTarget, line[i].customerState);
            AssertYaw(BarLineRig.Yaws[i], line[i].transform.rotation);
        }
        // The pool holds four customers and there are three end points, so one is left at the head
        // of the pool, still turned to the spawn yaw of 30.
        var spare = rig.pool.Peek();
        AssertYaw(30f, spare.transform.rotation);

        rig.line.CustomerBoughtProduct();
        // Five seconds until the departure, plus a little for the walk to the exit and for the
        // spare to enter.
        rig.scene.Run(5.2f);
        Assert.Same(spare, rig.inLine.ToArray()[^1]);
        // End points 0, 1 and 2 were handed out, so the counter has wrapped and the spare gets 0,
        // the place just vacated.
        Assert.Equal(0, rig.EndPointOf(spare.GetComponent<CustomerInBarQueue>()!));
        // The one that left is parked again, turned back to the spawn point's rotation.
        Assert.Same(line[0].gameObject, rig.pool.Peek());
        AssertYaw(30f, line[0].transform.rotation);
        Assert.Equal(rig.spawn.position, line[0].transform.position);
    }

    [Fact]
    public void A_request_on_an_empty_pool_leaves_the_end_point_counter_alone()
    {
        var rig = new BarLineRig(tableLine: true, endPointCount: 5);
        rig.scene.Run(6f);
        Assert.Equal(5, rig.tables!.maxCustomerCount);
        Assert.Equal(4, rig.inLine.Count);
        Assert.Empty(rig.pool);
        Assert.Equal(4, rig.endPointCounter); // four hand-outs: 0, 1, 2, 3

        // The first to leave finds the pool empty: no newcomer, the counter stays.
        var first = rig.customersInLine[0];
        // A customer that cannot walk never reaches the exit and so never gets back into the pool.
        // This keeps the pool empty while the departure asks for a newcomer.
        rig.SetWalking(false);
        rig.line.CustomerBoughtProduct();
        rig.scene.Run(5.1f);
        Assert.Equal(3, rig.inLine.Count);
        Assert.Empty(rig.pool);
        // Had the failed request moved the counter, end point 4 would be passed over and the next
        // customer would be sent to 0.
        Assert.Equal(4, rig.endPointCounter);

        // Back in the pool at the exit, it goes in again at once and takes the next end point.
        rig.SetWalking(true);
        rig.scene.Run(0.1f);
        Assert.Same(first, rig.customersInLine[^1]);
        Assert.Equal(4, rig.EndPointOf(first));
        // Handing out end point 4, the last of five, wraps the counter: 4 + 1 = 5 goes back to 0.
        Assert.Equal(0, rig.endPointCounter);
        Assert.Empty(rig.pool);
    }

    [Fact]
    public void Departures_come_five_seconds_after_each_call()
    {
        var rig = new BarLineRig(tableLine: false, endPointCount: 3);
        rig.scene.Run(3f);
        // A snapshot of the first three, because the queue itself changes once customers leave.
        var front = rig.customersInLine;
        var leftAt = new double?[3];
        rig.line.CustomerBoughtProduct();
        var firstCall = rig.scene.time.time;
        rig.scene.Run(1f, () => Record());
        rig.line.CustomerBoughtProduct();
        rig.scene.Run(6f, () => Record());

        Assert.InRange(leftAt[0]!.Value - firstCall, 5f, 5f + 2 * CustomerTestKit.Dt);
        // The second call comes one second after the first and runs its own five seconds, so it
        // ends at 6 on the first call's clock. A shared timer would give another time.
        Assert.InRange(leftAt[1]!.Value - firstCall, 6f, 6f + 2 * CustomerTestKit.Dt);
        Assert.Null(leftAt[2]);
        return;

        void Record()
        {
            // Keeps the first frame in which each customer is seen leaving. Null means it has not
            // left.
            for (var i = 0; i < 3; i++)
                if (leftAt[i] == null && front[i].customerState == CustomerInQueueState.ArrivedExit) leftAt[i] = rig.scene.time.time;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_departure_that_finds_its_line_empty_does_nothing(bool tableLine)
    {
        // No end points: the line never gets a customer.
        var rig = new BarLineRig(tableLine, 0);
        rig.scene.Run(1f);
        rig.line.CustomerBoughtProduct();
        rig.line.CustomerBoughtProduct();
        // Long enough for both delayed departures to come due on the empty line.
        rig.scene.Run(6f);
        Assert.Empty(rig.inLine);
        Assert.Equal(BarQueueController.PoolSize, rig.pool.Count);
        Assert.Equal(0, rig.scene.exceptionCount);
    }

    [Fact]
    public void Every_arrival_at_a_serving_point_is_reported_to_the_bar_shop()
    {
        var rig = new BarLineRig(tableLine: false, endPointCount: 3);
        rig.scene.Run(4f);
        Assert.Equal(new[] { true, true, true }, rig.ownerReports);
    }

    [Fact]
    public void Every_second_customer_to_sit_signals_full_tables()
    {
        var rig = new BarLineRig(tableLine: true, endPointCount: 4);
        var signalsAfterSeating = new List<int>();
        var seated = 0;
        rig.scene.Run(5f, () =>
        {
            var now = Array.FindAll(rig.customersInLine, c => c.customerState == CustomerInQueueState.ArrivedTarget).Length;
            // Adds one entry per newly seated customer, holding the number of signals so far, even
            // when several sit down in the same frame.
            for (; seated < now; seated++) signalsAfterSeating.Add(rig.ownerReports.Count);
        });
        // The signal comes with the second and the fourth customer, hence 0, 1, 1, 2. The count of
        // seated customers is back at 0 after each full pair, as the last check shows.
        Assert.Equal(new[] { 0, 1, 1, 2 }, signalsAfterSeating);
        Assert.True(rig.tableController!.allTablesFull);
        Assert.Equal(0, rig.tables!.customerOnTableCount);
    }

    [Fact]
    public void Bar_customers_ignore_departures_from_the_bar_lines_and_other_units_lines()
    {
        var scene = CustomerTestKit.NewScene();
        var counter = new BarLineRig(tableLine: false, endPointCount: 3, scene);
        var shop = new ShopLineRig(4, UnitType.RetailWineShop1, scene, new Vector3(30f, 0f, 0f));
        scene.Run(4f);
        // Leaves out the front customer, which really does depart. The others must keep their
        // target, waypoint and state through both departures.
        var staying = counter.customersInLine[1..];
        var before = Array.ConvertAll(staying, c => (c.target, c.targetWayPointIndex, c.customerState));

        counter.line.CustomerBoughtProduct();
        shop.line.CustomerBoughtProduct();
        scene.Run(5.1f);

        Assert.Equal(before, Array.ConvertAll(staying, c => (c.target, c.targetWayPointIndex, c.customerState)));
    }

    [Fact]
    public void The_waitress_entering_two_tables_sends_two_table_customers_away_five_seconds_after_each_entry()
    {
        var rig = new BarLineRig(tableLine: true, endPointCount: 4);
        var waitress = new GameObject("Waitress") { tag = Tags.Bar1TableWaitress };
        var waitressBody = waitress.AddComponent<CapsuleCollider>();
        var stranger = new GameObject("Carrier") { tag = "CarryStaff" };
        var strangerBody = stranger.AddComponent<CapsuleCollider>();
        var table1 = new GameObject("Table1").AddComponent<BarTable>();
        var table2 = new GameObject("Table2").AddComponent<BarTable>();
        table1.barTableController = table2.barTableController = rig.tableController;
        foreach (var go in new[] { waitress, stranger, table1.gameObject, table2.gameObject }) rig.scene.Add(go);
        rig.scene.Run(5f);
        var seated = rig.customersInLine;
        // With walking off, those who leave stay out of the pool and cannot rejoin the line, so
        // their ArrivedExit state remains to be read.
        rig.SetWalking(false);

        ((Component)table1).OnTriggerEnter(strangerBody);
        ((Component)table1).OnTriggerEnter(waitressBody);
        rig.scene.Run(1f);
        ((Component)table2).OnTriggerEnter(waitressBody);
        // The clock stands at 4.9 seconds after the waitress entered the first table, just short
        // of the first departure.
        rig.scene.Run(3.9f);
        Assert.All(seated, c => Assert.NotEqual(CustomerInQueueState.ArrivedExit, c.customerState));
        rig.scene.Run(0.2f);
        Assert.Equal(CustomerInQueueState.ArrivedExit, seated[0].customerState);
        // The stranger touched the first table before the waitress did. If that entry counted, two
        // customers would be gone by now, at 5.1 seconds.
        Assert.NotEqual(CustomerInQueueState.ArrivedExit, seated[1].customerState);
        rig.scene.Run(1f);
        // Now 6.1 seconds after the first entry and 5.1 after the second, so exactly two have
        // left.
        Assert.Equal(CustomerInQueueState.ArrivedExit, seated[1].customerState);
        Assert.NotEqual(CustomerInQueueState.ArrivedExit, seated[2].customerState);
    }
}
