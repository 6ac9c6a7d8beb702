/*
 * Plays one bar service from the full-tables signal to the guests' departure. Four customers fill
 * two tables, and the waitress waits in the same scene under a task manager that holds the same
 * table controller. The test raises the controller's callback by hand, which gives her a
 * three-point route, and her passage through each table's volume sends one guest off. The exits
 * are timed frame by frame and compared with her walking speed.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

/// <summary>The waitress as the game builds her, walking past two real table volumes.</summary>
public sealed class WaitressTests : SceneTest
{
    [Fact]
    public void A_tables_full_signal_sends_the_waitress_past_both_tables_and_each_table_sends_a_customer_away()
    {
        var scene = NewScene();
        var tables = new GameObject("Tables");
        var seats = new[]
        {
            new CustomerEndPoint(new Vector3(-3f, 0f, 6f), 0f), new CustomerEndPoint(new Vector3(3f, 0f, 6f), 0f),
            new CustomerEndPoint(new Vector3(-3f, 0f, 10f), 180f), new CustomerEndPoint(new Vector3(3f, 0f, 10f), 180f),
        };
        var controller = CustomerTemplates.AddBarTableLine(tables, null, CustomerTemplates.BarCustomers(3),
            new[] { new Vector3(0f, 0f, -6f) }, seats, new Vector3(-10f, 0f, -8f), new Vector3(10f, 0f, -8f));
        CustomerTemplates.AddBarTable(tables, "Table1", new Vector3(-3f, 0f, 8f), controller, new Vector3(2f, 2f, 2f));
        CustomerTemplates.AddBarTable(tables, "Table2", new Vector3(3f, 0f, 8f), controller, new Vector3(2f, 2f, 2f));
        scene.Add(tables);
        var line = tables.GetComponent<BarTableQueueController>()!;

        var manager = StaffTestKit.Manager<BarTaskManager>(scene, h => h.bar1WaitressToTablesWP = StaffTemplates.Route(h.gameObject, "walk",
            new Vector3(-3f, 0f, 8f), new Vector3(3f, 0f, 8f), new Vector3(0f, 0f, 14f)), m =>
        {
            m.tablesContoller = controller;
            m.unitType = UnitType.Bar1;
        });
        // She starts on the last point of her route, so the walk is a round trip that ends where
        // it began.
        var waitress = scene.Spawn(StaffTemplates.Waitress(manager), new Vector3(0f, 0f, 14f));
        var worker = waitress.GetComponent<StaffController>()!;
        scene.Run(16f);
        var seated = Array.ConvertAll(line.customersInLine.ToArray(), go => go.GetComponent<CustomerInBarQueue>()!);
        Assert.Equal(4, seated.Length);
        Assert.All(seated, c => Assert.Equal(CustomerInQueueState.ArrivedTarget, c.customerState));
        Assert.True(controller.allTablesFull);
        // Seated guests alone give her no work: until the callback is raised she has no task.
        Assert.Null(worker.currentTaskAction);

        controller.tablesFullToBarTaskManagerCallBack!(true);
        var leftAt = new double?[4];
        // The callback keeps the first frame in which each guest has reached the exit, so the gap
        // between two exits is exact to a frame.
        scene.Run(14f, () =>
        {
            for (var i = 0; i < 4; i++)
                if (leftAt[i] == null && seated[i].customerState == CustomerInQueueState.ArrivedExit) leftAt[i] = scene.time.time;
        });

        Assert.NotNull(leftAt[0]);
        Assert.NotNull(leftAt[1]);
        Assert.Null(leftAt[2]);
        Assert.Null(leftAt[3]);
        // Table 1 lies 6.4 m from her start, table 2 another 6 m on, after a second's pause at table 1.
        Assert.InRange(leftAt[1]!.Value - leftAt[0]!.Value, 6f / StaffTemplates.WalkSpeed + 0.5f, 6f / StaffTemplates.WalkSpeed + 1.5f);
        Assert.Null(worker.currentTaskAction);
        // One line for the whole three-point walk: arrival is logged at the end of the route, not
        // at each waypoint.
        Assert.Equal(1, scene.Log().Count("arrived to target"));
    }
}
