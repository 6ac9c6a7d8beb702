/*
 * Tests a factory's production over simulated time: using stored boxes, filling the output grid,
 * stopping when it is full and going on when a product is taken. One helper builds the factory
 * with the grid size, stock and cycle length each test needs. The first step starts it and places
 * up to ten products, and later calls to Run let time pass. Checks are made just before and just
 * after a cycle is due, so they catch production that comes early as well as late. The last two
 * tests cover unloading from a bag and a factory with two slots.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Tests.Carrying;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Buildings;

public sealed class FactoryTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    /// <summary>
    /// A plain box with a test collectable as output, so that the grid has something to place and
    /// count.
    /// </summary>
    private static Template OutputCell() => new("Wine", go =>
    {
        MeshRenderer.Add(go, MeshShape.Box, new Vector3(0.5f, 0.4f, 0.5f), Color.Red, new Vector3(0f, 0.2f, 0f));
        go.AddComponent<TestCollectable>();
    });

    /// <summary>A grape-to-wine factory with a main slot of 10 and a grid of <paramref name="cells"/> (w, h, d).</summary>
    private ProductionFactoryController Factory(Scene scene, (int w, int h, int d) cells, int stored = 0,
        int seconds = 10, bool milkSecondSlot = false)
    {
        var go = new GameObject("WineFactory") { tag = Tags.GrapeToWineFactory };
        go.transform.position = new Vector3(30f, 0f, 0f); // the tests say when a carrier is inside
        Volume(go, new Vector3(2f, 2f, 2f));
        var main = go.AddComponent<ProductsInfoInStorage>();
        main.productType = ProductType.GrapeBox;
        main.productData = _products.Grape;
        main.maxStoredProductCount = 10;
        main.storedProductCount = stored;
        main.storageText = new GameObject("Label", go).AddComponent<WorldText>();
        // The optional milk slot is marked second, which leaves the grape slot as the main one.
        if (milkSecondSlot)
        {
            var second = go.AddComponent<ProductsInfoInStorage>();
            second.productType = ProductType.MilkBottleBox;
            second.productData = _products.Milk;
            second.productPriority = ProductPriority.second;
            second.maxStoredProductCount = 10;
            second.storageText = new GameObject("SecondLabel", go).AddComponent<WorldText>();
        }
        var factory = go.AddComponent<ProductionFactoryController>();
        factory.unitType = UnitType.WineFactory1;
        factory.UseProductInSeconds = seconds;
        factory.gridController = CarryTemplates.OutputGrid("Grid", go, new Vector3(3f, 0f, 0f), OutputCell(),
            cells.w, cells.h, cells.d, servedByCarriers: true);
        var chimney = new GameObject("Smoke", go);
        factory.smokeParticle = chimney.AddComponent<ParticleEmitter>();
        // Looping smoke plays until it is stopped, so isPlaying tells whether the factory is
        // working.
        factory.smokeParticle.loop = true;
        var max = new GameObject("Max", go);
        factory.maxText = max.AddComponent<WorldText>();
        // Hidden from the outset; only the factory may show it, when the grid is full.
        max.SetActive(false);
        scene.Add(go);
        return factory;
    }

    /// <summary>
    /// These three read what a player would see: the main slot's count, the smoke and the full
    /// sign.
    /// </summary>
    private static string Label(ProductionFactoryController f) => f.mainProduct!.storageText!.text;
    private static bool Smokes(ProductionFactoryController f) => f.smokeParticle!.isPlaying;
    private static bool MaxShown(ProductionFactoryController f) => f.maxText!.gameObject.activeSelf;

    [Fact]
    public void A_factory_without_a_record_starts_with_ten_products_and_its_count_label()
    {
        var scene = NewTestScene();
        var factory = Factory(scene, (3, 3, 2));
        scene.Step(Frame);

        Assert.Equal("0/10", Label(factory));
        // The grid has 18 cells, so the ten starting products leave room and the factory is not
        // blocked. With nothing stored it does not smoke either.
        Assert.Equal(10, factory.gridController!.GetTotalProductCountOnGrid());
        Assert.Equal(UnitType.WineFactory1, factory.gridController.GetUnitType());
        Assert.False(factory.isReachMaxOutput);
        Assert.False(MaxShown(factory));
        Assert.False(Smokes(factory));
    }

    [Fact]
    public void Each_stored_box_becomes_one_product_every_cycle()
    {
        var scene = NewTestScene();
        var factory = Factory(scene, (3, 3, 2), stored: 3, seconds: 10);
        var grid = factory.gridController!;
        scene.Step(Frame);
        Assert.Equal("3/10", Label(factory));
        Assert.True(Smokes(factory));

        // Seconds since the start, products on the grid after that cycle, and the label then. Each
        // cycle turns one of the three stored boxes into one product, from 10 up to 13.
        var expected = new[] { (10f, 11, "2/10"), (20f, 12, "1/10"), (30f, 13, "0/10") };
        // The step above has already used one frame, which must count or the checks would drift
        // late.
        var elapsed = Frame;
        foreach (var (at, products, label) in expected)
        {
            // Stops 0.1 s before the cycle is due, and the next run ends 0.1 s after it. For the
            // second row that is 20 - 0.1 - 10.1 = 9.8 s, then 0.2 s.
            Run(scene, at - 0.1f - elapsed);
            Assert.Equal(products - 1, grid.GetTotalProductCountOnGrid());
            Run(scene, 0.2f);
            Assert.Equal(products, grid.GetTotalProductCountOnGrid());
            Assert.Equal(label, Label(factory));
            elapsed = at + 0.1f;
        }
        Assert.False(Smokes(factory)); // stopped with the last step
        Run(scene, 20f);
        Assert.Equal(13, grid.GetTotalProductCountOnGrid());
        // With no input the timer stays at 0, so a box delivered later still takes a full cycle.
        Assert.Equal(0f, factory.time); // idle: time is not gathered
    }

    [Fact]
    public void A_full_grid_blocks_the_factory_and_one_product_taken_lets_it_go_on_with_the_time_gathered()
    {
        var scene = NewTestScene();
        var factory = Factory(scene, (3, 2, 2), stored: 5, seconds: 2); // 12 cells, 10 placed at the start
        var grid = factory.gridController!;
        scene.Step(Frame);

        // Long enough for two cycles of 2 s: stock goes from 5 to 3 and the grid from 10 to 12,
        // its last cell.
        Run(scene, 4.1f);
        Assert.Equal(12, grid.GetTotalProductCountOnGrid());
        Assert.True(factory.isReachMaxOutput);
        Assert.True(MaxShown(factory));
        Assert.False(Smokes(factory));
        Assert.Equal("3/10", Label(factory));

        Run(scene, 10f); // blocked: nothing used
        Assert.Equal("3/10", Label(factory));

        // The time left over when the grid filled up is kept while blocked, and the next cycle
        // starts from it.
        var gathered = factory.time;
        grid.RemoveThisProductFromGrid(grid.GetRandomProduct()!);
        // The factory is released within the removal call; no step is run in between.
        Assert.False(factory.isReachMaxOutput);
        Assert.False(MaxShown(factory));
        Assert.True(Smokes(factory));

        // Only the rest of the cycle is still to wait. With 0.1 s gathered this runs 1.85 s, just
        // short, and the next 0.1 s crosses the 2 s mark.
        Run(scene, 2f - gathered - 0.05f);
        Assert.Equal("3/10", Label(factory));
        Run(scene, 0.1f);
        Assert.Equal("2/10", Label(factory));
        // The freed cell is filled again, 11 + 1 = 12, so the factory is blocked once more.
        Assert.Equal(12, grid.GetTotalProductCountOnGrid());
        Assert.True(MaxShown(factory));
    }

    [Fact]
    public void A_grid_already_full_at_the_start_blocks_at_once_so_no_input_is_used_for_nothing()
    {
        var scene = NewTestScene();
        var factory = Factory(scene, (3, 3, 1), stored: 3, seconds: 2); // 9 cells for 10 products
        var grid = factory.gridController!;
        scene.Step(Frame);

        // Only nine of the ten starting products find a cell, and the full grid must be noticed
        // here, before a first cycle has run.
        Assert.Equal(9, grid.GetTotalProductCountOnGrid());
        Assert.True(factory.isReachMaxOutput);
        Assert.True(MaxShown(factory));
        Assert.False(Smokes(factory));

        Run(scene, 10f);
        Assert.Equal("3/10", Label(factory));

        grid.RemoveThisProductFromGrid(grid.GetRandomProduct()!);
        // A little over one cycle: one box is used and the grid goes from 8 back to 9.
        Run(scene, 2.1f);
        Assert.Equal("2/10", Label(factory));
        Assert.Equal(9, grid.GetTotalProductCountOnGrid());
    }

    [Fact]
    public void Unloading_into_a_nearly_full_slot_stores_what_fits_and_the_bag_keeps_the_rest()
    {
        var scene = NewTestScene();
        // A cycle of 100 s keeps production from using up stock while the unloading is checked.
        var factory = Factory(scene, (3, 3, 2), stored: 8, seconds: 100);
        var bag = Carrier(scene, BagCarrierType.Player);
        scene.Step(Frame);
        // Four grape boxes for two free places: the slot goes from 8 to 10 and two boxes stay in
        // the bag.
        for (var i = 0; i < 4; i++) Land(bag, _products.Grape);

        Enter(bag, factory.gameObject.GetComponent<Collider>()!);

        Assert.Equal("10/10", Label(factory));
        Assert.Equal(2, bag.productDataList.Count);
        // A full slot refuses by returning false, which tells the caller to keep the box.
        Assert.False(factory.StoreProduct(ProductType.GrapeBox));
    }

    [Fact]
    public void A_second_slot_makes_its_kind_accepted_but_counts_it_in_the_main_slot()
    {
        var scene = NewTestScene();
        var factory = Factory(scene, (3, 3, 2), stored: 0, seconds: 100, milkSecondSlot: true);
        scene.Step(Frame);

        Assert.True(factory.ThisTypeProductNeeded(ProductType.MilkBottleBox));
        Assert.False(factory.ThisTypeProductNeeded(ProductType.CheeseBox));
        Assert.False(factory.StoreProduct(ProductType.CheeseBox));
        // A box is accepted if any slot has its kind, but the count goes up on the main slot, so
        // the milk slot and its label stay at 0.
        Assert.True(factory.StoreProduct(ProductType.MilkBottleBox));

        Assert.Equal("1/10", Label(factory));
        Assert.Equal(0, factory.secondProduct!.storedProductCount);
        Assert.Equal("0/10", factory.secondProduct.storageText!.text);
        // Two entries after a single box was stored: the list follows the slots and not the boxes.
        Assert.Equal(2, factory.storeProductsList.Count);
    }
}
