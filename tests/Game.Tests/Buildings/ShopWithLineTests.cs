/*
 * Runs a shop together with its real customer line, from customers walking in to one leaving with
 * a box. The shop template builds the counter and calls back to add the line, the player is placed
 * at the sell point as seller, and the scene is stepped until two boxes are sold. Stock, coins and
 * the customers' states are then checked against each other.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Buildings;

/// <summary>A built shop with its real customer line: customers walk in, buy and leave with a box.</summary>
public sealed class ShopWithLineTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    [Fact]
    public void Customers_walk_to_the_counter_and_each_sale_sends_the_front_one_away_with_a_box()
    {
        var scene = NewTestScene();
        var ground = new GameObject("Ground");
        var slab = ground.AddComponent<BoxCollider>(); // the walkable ground the customers plan on
        slab.size = new Vector3(40f, 0.2f, 40f);
        // With a thickness of 0.2, this centre puts the top of the slab at height 0, level with
        // the shop.
        slab.center = new Vector3(0f, -0.1f, 0f);
        scene.Add(ground);
        var settings = RetailShopSettings.WineShop(_products, CarryTemplates.CoinTemplate());
        settings.startCount = 3;
        ShopQueueController? line = null;
        // The template hands over its line points, spawn and exit here, and the line is kept in
        // the outer variable because the customers are searched through it at the end.
        settings.addLine = parts =>
        {
            var points = new List<Vector3>();
            foreach (var p in parts.linePoints) points.Add(p.position);
            line = CustomerTemplates.AddShopLine(parts.root, CustomerTemplates.ShopCustomers(3), points,
                parts.customerSpawn.position, parts.customerExit.position);
        };
        var shop = BuildingTemplates.RetailShop(settings, new Vector3(7f, 0f, 4f));
        scene.Add(shop.root);
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        player.transform.position = shop.sellPoint.transform.position; // behind the counter
        player.AddComponent<CharacterController>();
        scene.Add(player);

        var served = 0;
        // Stops at the second sale or after 1600 frames, so a stuck customer ends in a failed
        // assertion and not an endless loop.
        for (var i = 0; i < 40 * 40 && served < 2; i++)
        {
            scene.Step(Frame);
            served = 3 - shop.shop.mainProduct!.storedProductCount;
        }

        Assert.Equal(2, served);
        Assert.Equal(1, shop.shop.mainProduct!.storedProductCount);
        Assert.Equal(2, shop.coinGrid.GetTotalProductCountOnGrid());
        Assert.True(shop.shop.GetSellerOnSellPoint());
        var leaving = new List<CustomerInShopQueue>();
        line!.gameObject.GetComponentsInChildren(leaving);
        // Sold customers stay under the line's object, so one that has reached the exit can still
        // be found with its box showing.
        Assert.Contains(leaving, c => c.customerState == CustomerInQueueState.ArrivedExit && c.customerBoxGO!.activeSelf);
        Assert.Equal(0, scene.exceptionCount);
    }
}
