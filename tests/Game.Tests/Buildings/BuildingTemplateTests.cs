/*
 * Checks what the building templates and shop and factory presets produce: tags, trigger volumes,
 * slots, grids, labels and the references between them. Most tests look at an object straight
 * after it is built, with no scene, so they see the template's own values before any component has
 * started. One test then adds a shop and a sheep farm to a scene and steps it, to show that the
 * parts find each other at start. The product set is shared by the tests of a class instance, and
 * references to its data and prefabs are compared by identity.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Tests.Carrying;

namespace Farm.Game.Tests.Buildings;

/// <summary>The built objects carry what their components and the bag expect of the scene.</summary>
public sealed class BuildingTemplateTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    [Theory]
    [InlineData(ProductType.GrapeBox)]
    [InlineData(ProductType.VinoBottleBox)]
    [InlineData(ProductType.MilkBottleBox)]
    [InlineData(ProductType.CheeseBox)]
    public void Each_product_box_is_tagged_pickable_and_names_its_own_kind(ProductType type)
    {
        // Everything is reached through the product data, so a kind wired to another kind's prefab
        // fails on the identity check below.
        var data = _products.Of(type);
        var box = data.productPrefab.Build();

        Assert.Equal(type, data.productType);
        Assert.Equal(Tags.ProductBox, box.tag);
        Assert.True(box.GetComponent<Collider>()!.isTrigger);
        // The box must point back to the very data object it was built from; an equal copy would
        // not do.
        Assert.Same(data, box.GetComponent<ProductBox>()!.productData);
        // The size is measured from the prefab's meshes, which ties the visible box to the BoxSize
        // constant.
        Assert.Equal(CarryTemplates.BoxSize, data.productPrefab.MeasureMeshBounds().size);
    }

    [Fact]
    public void Product_prices_are_the_farm_prices()
    {
        // In order grape, wine, milk, cheese: each processed product sells for more than its raw
        // one, 8 against 3 and 12 against 5.
        Assert.Equal(new[] { 3, 8, 5, 12 },
            new[] { _products.Grape.productPrice, _products.Wine.productPrice, _products.Milk.productPrice, _products.Cheese.productPrice });
    }

    [Fact]
    public void The_coin_is_a_tagged_trigger_with_its_flying_speed()
    {
        var coin = CarryTemplates.CoinTemplate().Build();
        Assert.Equal(Constants.CoinTag, coin.tag);
        Assert.True(coin.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(12f, coin.GetComponent<Coin>()!.moveSpeed);
        // A coin hovering 2 m above the player's feet still touches a body 1.7 m tall.
        Assert.True(coin.GetComponent<SphereCollider>()!.radius > 2f - 1.7f);
    }

    [Fact]
    public void The_winery_root_is_its_tagged_unload_volume_carrying_factory_slots_and_grid()
    {
        var factory = BuildingTemplates.Factory(FactorySettings.Winery(_products), new Vector3(-6f, 0f, 5f));
        var root = factory.gameObject;

        Assert.Equal(Tags.GrapeToWineFactory, root.tag);
        Assert.True(root.GetComponent<Collider>()!.isTrigger);
        // The factory must sit on the root itself, since the collider and the tag are there and a
        // lookup from that collider has to find the storage.
        Assert.Same(factory, root.GetComponent<BuildingStorageBase>());
        var slot = root.GetComponent<ProductsInfoInStorage>()!;
        Assert.Equal((ProductType.GrapeBox, 10, ProductPriority.main), (slot.productType, slot.maxStoredProductCount, slot.productPriority));
        // The label is right as soon as the object is built, before any start code has run.
        Assert.Equal("0/10", slot.storageText!.text);
        Assert.Equal((UnitType.WineFactory1, 3), (factory.unitType, factory.UseProductInSeconds));
        // The full-grid sign is built hidden, since a new factory is not blocked.
        Assert.False(factory.maxText!.gameObject.activeSelf);
        Assert.NotNull(factory.smokeParticle);

        var grid = factory.gridController!;
        Assert.Equal(Tags.ProductBoxGrid, grid.gameObject.tag);
        Assert.True(grid.gameObject.GetComponent<BoxCollider>()!.isTrigger);
        // The grid holds the wine prefab itself, so a finished product is the same box that the
        // product set describes.
        Assert.Same(_products.Wine.productPrefab, grid.productGO);
        Assert.Equal((3, 3, 2), (grid.width, grid.height, grid.depth));
        Assert.Equal(Vector3.Zero, grid.transform.localPosition);
        // World rotation, not local: the grid must end up unturned whatever its parents do.
        Assert.Equal(Quaternion.Identity, grid.transform.rotation);
    }

    [Fact]
    public void The_shop_root_carries_shop_slots_and_its_line_with_the_sell_point_below()
    {
        RetailShopParts? seen = null;
        var settings = RetailShopSettings.WineShop(_products, CarryTemplates.CoinTemplate());
        // The wine shop preset is given a second product here so that the second slot and its
        // panel get built and can be checked below.
        settings.secondProduct = _products.Grape;
        // The builder calls this with the shop's parts so that the caller can attach a customer
        // line to the root. Keeping the argument lets the test prove that the same parts object is
        // returned.
        settings.addLine = parts =>
        {
            seen = parts;
            parts.root.AddComponent<FakeLine>();
        };
        var built = BuildingTemplates.RetailShop(settings, new Vector3(7f, 0f, 4f));

        Assert.Same(built, seen);
        var root = built.root;
        Assert.Equal(Tags.WineRetailShop, root.tag);
        Assert.True(root.GetComponent<Collider>()!.isTrigger);
        Assert.Same(built.shop, root.GetComponent<BuildingStorageBase>());
        Assert.NotNull(root.GetComponent<QueueControllerInterface>());
        Assert.True(built.sellPoint.transform.IsChildOf(root.transform));
        Assert.True(built.sellPoint.gameObject.GetComponent<Collider>()!.isTrigger);
        Assert.False(built.shop.progressCircleImage!.gameObject.activeSelf);
        // The progress circle is anchored in the world to its own transform, so it follows
        // wherever that is placed.
        Assert.Same(built.shop.progressCircleImage.transform, built.shop.progressCircleImage.worldAnchor);
        Assert.Equal(FillMethod.Radial, built.shop.progressCircleImage.fillMethod);
        // The grid keeps a template, so one coin is built to read its tag.
        Assert.Equal(Constants.CoinTag, built.coinGrid.productGO!.Build().tag);
        Assert.Equal(6, built.linePoints.Count);
        Assert.True(built.linePoints[5].position.Z > built.linePoints[0].position.Z); // the counter place is last

        // Components come back in the order they were added, so the main slot is first and a plain
        // GetComponent finds it.
        var slots = root.GetComponents<ProductsInfoInStorage>();
        Assert.Equal(new[] { ProductPriority.main, ProductPriority.second }, slots.Select(s => s.productPriority));
        var panel = slots[1].ProductBackgroundImage!;
        Assert.False(panel.gameObject.activeSelf);
        // The second label lies under the panel, so hiding the panel hides the label too.
        Assert.True(slots[1].storageText!.transform.IsChildOf(panel.transform));
    }

    [Theory]
    [InlineData("grape", UnitType.RetailGrapeShop1, ProductType.GrapeBox, 2, 10)]
    [InlineData("wine", UnitType.RetailWineShop1, ProductType.VinoBottleBox, 2, 10)]
    [InlineData("cheese", UnitType.RetailCheeseShop1, ProductType.CheeseBox, 2, 10)]
    [InlineData("bar", UnitType.Bar1, ProductType.VinoBottleBox, 3, 12)]
    public void Every_shop_preset_is_an_unload_volume_the_bag_knows(string which, UnitType unit, ProductType kind, int seconds, int capacity)
    {
        var coin = CarryTemplates.CoinTemplate();
        // Any name not listed falls to the bar, which the last row relies on. The bar is also the
        // odd one out in numbers: 3 seconds a sale and room for 12.
        var settings = which switch
        {
            "grape" => RetailShopSettings.GrapeShop(_products, coin),
            "wine" => RetailShopSettings.WineShop(_products, coin),
            "cheese" => RetailShopSettings.CheeseShop(_products, coin),
            _ => RetailShopSettings.Bar(_products, coin),
        };
        var built = BuildingTemplates.RetailShop(settings, Vector3.Zero);

        // The bag recognises a place to unload by the root's tag, so a preset with an unknown tag
        // would never be served.
        Assert.True(Tags.IsUnloadTag(built.root.tag));
        Assert.Equal((unit, seconds), (built.shop.unitType, built.shop.sellingProductInSeconds));
        var main = built.root.GetComponent<ProductsInfoInStorage>()!;
        Assert.Equal((kind, capacity), (main.productType, main.maxStoredProductCount));
    }

    [Fact]
    public void Both_factory_presets_are_unload_volumes_the_bag_knows()
    {
        var winery = BuildingTemplates.Factory(FactorySettings.Winery(_products), Vector3.Zero);
        var dairy = BuildingTemplates.Factory(FactorySettings.Dairy(_products), Vector3.Zero);

        Assert.True(Tags.IsUnloadTag(dairy.gameObject.tag));
        Assert.Equal((UnitType.CheeseFactory1, 4), (dairy.unitType, dairy.UseProductInSeconds));
        Assert.Equal(ProductType.MilkBottleBox, dairy.gameObject.GetComponent<ProductsInfoInStorage>()!.productType);
        Assert.Same(_products.Cheese.productPrefab, dairy.gridController!.productGO);
        Assert.Equal(UnitType.WineFactory1, winery.unitType);
    }

    [Fact]
    public void A_built_shop_and_sheep_farm_start_and_work_in_a_scene()
    {
        var scene = CarryFixtures.NewTestScene();
        var settings = RetailShopSettings.GrapeShop(_products, CarryTemplates.CoinTemplate());
        // Filled by the callback while the shop is being built, then used after the step to check
        // that the shop found this very line.
        FakeLine? line = null;
        settings.addLine = parts => line = parts.root.AddComponent<FakeLine>();
        var shop = BuildingTemplates.RetailShop(settings, new Vector3(7f, 0f, -3f));
        scene.Add(shop.root);
        var farm = BuildingTemplates.SheepFarm(new Vector3(22f, 0f, 14f), _products.Milk.productPrefab);
        scene.Add(farm.gameObject);
        // The links checked below, such as the shop's queue and the sell point's shop, are looked
        // at only after this first frame.
        scene.Step(CarryFixtures.Frame);

        Assert.Same(line, shop.shop.queueController);
        Assert.Equal(UnitType.RetailGrapeShop1, line!.unit);
        Assert.Same(shop.shop, shop.sellPoint.retailShop);
        Assert.Equal(2, farm.giveMilkInSeconds);
        Assert.False(farm.progressCircleImage!.gameObject.activeSelf);
        // Shows that no component threw during that frame.
        Assert.Equal(0, scene.exceptionCount);

        // Wherever the player stands in the farm's volume, a milk box at the spot touches it.
        var volume = farm.gameObject.GetComponent<BoxCollider>()!.bounds;
        var milk = _products.Milk.productPrefab.Build().GetComponent<BoxCollider>()!;
        var spot = farm.instantitePos!.position;
        Assert.True(volume.Contains(spot));
        // Extents are half sizes, so the box's size is halved to match: a volume 2 m wide has an
        // extent of 1 and needs a box at least 2 m wide. Height is left out.
        Assert.True(milk.size.X * 0.5f >= volume.extents.X && milk.size.Z * 0.5f >= volume.extents.Z);
    }
}
