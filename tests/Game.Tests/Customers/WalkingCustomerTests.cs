/*
 * Lets the game's own customer figures walk with their agents, so arrival takes time and is judged
 * by distance, not by an exact position. The shop test follows a line from filling through a sale
 * to the served customer's return to the spawn point, and the table test does the same for two
 * seats. Both read the animator's state as well as the customer's, since the two have to change
 * together. The waits are long enough for real walking, and RunUntil is used where the moment of
 * parking is not known beforehand.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

/// <summary>The game's own customer figures walking with their navigation agents.</summary>
public sealed class WalkingCustomerTests : SceneTest
{
    private static Template[] RealShopCustomers() => CustomerTemplates.ShopCustomers(3);

    private static float Dist(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>
    /// Place k, counted from the front, is point 5 - k. One sale plays the whole cycle: the served
    /// customer runs off with the cheese box, index 2, and the second in line becomes the second
    /// counter report once it has walked up.
    /// </summary>
    [Fact]
    public void Customers_walk_to_their_places_idle_there_and_the_served_one_walks_out_and_is_parked()
    {
        var scene = CustomerTestKit.NewScene();
        var rig = new ShopLineRig(6, UnitType.RetailCheeseShop1, scene, default, CustomerTemplates.ShopCustomer(0));
        scene.Run(16f);

        var line = rig.inLine;
        Assert.Equal(5, line.Length);
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(CustomerInQueueState.ArrivedTarget, line[k].customerState);
            Assert.True(Dist(line[k].transform.position, rig.points[5 - k].position) < CustomerInShopQueue.ArrivalDistance);
            Assert.Equal(AnimationNames.Idle, line[k].GetComponent<Animator>()!.GetCurrentStateName());
        }
        Assert.Equal(new[] { true }, rig.counterReports);

        var served = line[0];
        rig.line.CustomerBoughtProduct();
        Assert.Equal(AnimationNames.Run, served.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.True(served.customerBoxGOs[2].activeSelf);
        scene.RunUntil(() => !served.gameObject.activeSelf);
        Assert.Equal(rig.spawn.position, served.transform.position);
        Assert.False(served.customerBoxGOs[2].activeSelf);

        // Gives the customers who moved up and the newcomer time to reach their places; before
        // that some would still be OnTheWay.
        scene.Run(4f);
        Assert.Equal(new[] { true, true }, rig.counterReports);
        Assert.All(rig.inLine, c => Assert.Equal(CustomerInQueueState.ArrivedTarget, c.customerState));
    }

    /// <summary>
    /// The first seat's yaw of 90 degrees differs from the spawn yaw of 180, so both the turn
    /// towards the seat and the turn back at parking can be seen. The controller gets no bar shop:
    /// the tables do become full, but the signal never passes the stock check.
    /// </summary>
    [Fact]
    public void A_seated_table_customer_drinks_facing_the_seat_and_is_turned_back_when_parked()
    {
        var scene = CustomerTestKit.NewScene();
        var tables = new GameObject("Tables");
        var points = new[] { new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, -4f) };
        var seats = new[] { new CustomerEndPoint(new Vector3(2f, 0f, 0f), 90f), new CustomerEndPoint(new Vector3(-2f, 0f, 0f), 200f) };
        var controller = CustomerTemplates.AddBarTableLine(tables, null, CustomerTemplates.BarCustomers(2), points, seats,
            new Vector3(-8f, 0f, -10f), new Vector3(8f, 0f, -10f), spawnYawDegrees: 180f);
        scene.Add(tables);
        var line = tables.GetComponent<BarTableQueueController>()!;
        var signals = 0;
        scene.Step(CustomerTestKit.Dt);
        controller.AreTablesFullWaitingForWaitress(_ => signals++);

        scene.Run(12f);

        var seated = Array.ConvertAll(line.customersInLine.ToArray(), go => go.GetComponent<CustomerInBarQueue>()!);
        Assert.Equal(2, seated.Length);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(CustomerInQueueState.ArrivedTarget, seated[i].customerState);
            Assert.True(Dist(seated[i].transform.position, seats[i].position) < CustomerInBarQueue.ArrivalDistance);
            Assert.Equal(AnimationNames.Drink, seated[i].GetComponent<Animator>()!.GetCurrentStateName());
            Assert.True(MathX.Angle(MathX.Yaw(seats[i].yawDegrees), seated[i].transform.rotation) < 0.01f);
        }
        Assert.True(controller.allTablesFull);

        controller.WaitressNextToTable();
        scene.RunUntil(() => !seated[0].gameObject.activeSelf);
        Assert.True(MathX.Angle(MathX.Yaw(180f), seated[0].transform.rotation) < 0.01f);
        Assert.Equal(0, signals); // no bar shop, so no stock: the signal is held
    }
}
