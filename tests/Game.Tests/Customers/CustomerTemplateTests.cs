/*
 * Checks the customer templates and the helpers that lay out a line, by building the objects and
 * reading their components without running any frames. The walking checks tie each agent's
 * stopping distance to the arrival distance of the matching queue component, so the two must be
 * changed together.
 */
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Customers;
using Farm.Game.Player;

namespace Farm.Game.Tests.Customers;

public sealed class CustomerTemplateTests : SceneTest
{
    [Fact]
    public void Shop_customers_vary_in_look_and_carry_what_their_line_expects()
    {
        var templates = CustomerTemplates.ShopCustomers(6);
        var shirts = new HashSet<Color>();
        foreach (var t in templates)
        {
            var go = t.Build();
            // A set drops repeated colours, so the final count of 6 holds only if no two customers
            // share a shirt.
            shirts.Add(go.GetComponent<FigureLook>()!.shirt);
            Assert.Same(HumanAnimations.Controller, go.GetComponent<Animator>()!.controller);
            // Must be strictly smaller: an agent that stops farther out would stand still before
            // its customer counts as arrived.
            Assert.True(go.GetComponent<NavAgent>()!.stoppingDistance < CustomerInShopQueue.ArrivalDistance);
            Assert.True(go.GetComponent<CapsuleCollider>()!.isTrigger);
            Assert.NotNull(go.GetComponent<CustomerAnimator>());
            var boxes = go.GetComponent<CustomerInShopQueue>()!.customerBoxGOs;
            // Compares the order of the boxes as well as their names.
            Assert.Equal(CustomerTemplates.BoxNames, boxes.ConvertAll(b => b.name));
            Assert.All(boxes, b => Assert.False(b.activeSelf));
            Assert.All(boxes, b => Assert.Same(go.transform, b.transform.parent));
        }
        Assert.Equal(6, shirts.Count);
    }

    [Fact]
    public void Bar_customers_have_no_boxes_and_walk_with_an_agent_that_stops_inside_the_arrival_distance()
    {
        foreach (var t in CustomerTemplates.BarCustomers(4))
        {
            var go = t.Build();
            Assert.NotNull(go.GetComponent<CustomerInBarQueue>());
            Assert.NotNull(go.GetComponent<CustomerAnimator>());
            Assert.True(go.GetComponent<NavAgent>()!.stoppingDistance < CustomerInBarQueue.ArrivalDistance);
            Assert.Equal(0, go.transform.childCount);
        }
    }

    [Fact]
    public void The_line_builders_lay_the_points_in_order_with_the_end_points_facing_their_yaw()
    {
        var bar = new GameObject("Bar");
        // The given position is the front of the line and comes last in the list. With three
        // points 1.5 apart, the first lies at 10 - 2 * 1.5 = 7.
        var points = CustomerTemplates.StraightLine(new System.Numerics.Vector3(0f, 0f, 10f), new System.Numerics.Vector3(0f, 0f, -1f), 3, 1.5f);
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, 7f), points[0]);
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, 10f), points[2]);
        var seats = new[] { new CustomerEndPoint(new(2f, 0f, 12f), 90f), new CustomerEndPoint(new(4f, 0f, 12f), 270f) };
        var line = CustomerTemplates.AddBarCounterLine(bar, CustomerTemplates.BarCustomers(2), points, seats, new(-5f, 0f, 0f), new(5f, 0f, 0f), 45f);

        Assert.Equal(points, line.shopLinePointsTransform.ConvertAll(t => t.position));
        Assert.Equal(2, line.interactWithBarmenPoints.Length);
        Assert.Equal(270f, line.interactWithBarmenPoints[1].localEulerAngles.Y, 0.01f);
        Assert.Equal(45f, line.shopCustomerInstantiateTransform!.eulerAngles.Y, 0.01f);
        // The line must also be found through the interface that both kinds of queue share.
        Assert.Same(line, bar.GetComponent<QueueControllerInterface>());
    }
}
