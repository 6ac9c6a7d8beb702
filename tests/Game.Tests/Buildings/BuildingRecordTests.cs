/*
 * Follows the stored counts of a factory and a shop to and from the unit records in the game
 * manager's save data. Each test makes a manager, adds a saved record if it needs one, builds the
 * unit and steps one frame, in which the unit restores its counts or registers itself. The two
 * kinds differ in what they save and when: a factory writes product and grid counts when the focus
 * changes, while a shop writes its product count at each change and its grid count as 0. The last
 * test follows a coin from the shop's grid to the wallet.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Player;
using Farm.Game.Tests.Carrying;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Buildings;

/// <summary>Factories and shops with the game manager's product-count registry: start, restore, save.</summary>
public sealed class BuildingRecordTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    /// <summary>
    /// The product placed in the grid's cells: a small box mesh with a test collectable, enough for
    /// counting without the real wine box.
    /// </summary>
    private static Template Cell() => new("Wine", go =>
    {
        MeshRenderer.Add(go, MeshShape.Box, new Vector3(0.5f, 0.4f, 0.5f), Color.Red, new Vector3(0f, 0.2f, 0f));
        go.AddComponent<TestCollectable>();
    });

    /// <summary>
    /// Builds a winery by hand with one grape slot of 10 and a grid of 3 x 3 x 2 = 18 cells. The
    /// editor count is what the slot holds before any record is applied.
    /// </summary>
    private ProductionFactoryController Factory(Scene scene, int editorCount)
    {
        var go = new GameObject("WineFactory") { tag = Tags.GrapeToWineFactory };
        Volume(go, Vector3.One);
        var slot = go.AddComponent<ProductsInfoInStorage>();
        slot.productType = ProductType.GrapeBox;
        slot.productData = _products.Grape;
        slot.maxStoredProductCount = 10;
        slot.storedProductCount = editorCount;
        slot.storageText = new GameObject("Label", go).AddComponent<WorldText>();
        var factory = go.AddComponent<ProductionFactoryController>();
        factory.unitType = UnitType.WineFactory1;
        // A cycle far longer than any test here, so production never changes the counts being
        // checked.
        factory.UseProductInSeconds = 1000;
        factory.gridController = CarryTemplates.OutputGrid("Grid", go, new Vector3(3f, 0f, 0f), Cell(), 3, 3, 2, true);
        scene.Add(go);
        return factory;
    }

    /// <summary>
    /// The shop's counterpart to Factory: one wine slot of 10, a fake customer line and a grid that
    /// holds coins in place of products.
    /// </summary>
    private RetailShopController Shop(Scene scene, int editorCount)
    {
        var go = new GameObject("WineShop") { tag = Tags.WineRetailShop };
        Volume(go, Vector3.One);
        var slot = go.AddComponent<ProductsInfoInStorage>();
        slot.productType = ProductType.VinoBottleBox;
        slot.productData = _products.Wine;
        slot.maxStoredProductCount = 10;
        slot.storedProductCount = editorCount;
        slot.storageText = new GameObject("Label", go).AddComponent<WorldText>();
        go.AddComponent<FakeLine>();
        var shop = go.AddComponent<RetailShopController>();
        shop.unitType = UnitType.RetailWineShop1;
        shop.sellingProductInSeconds = 2;
        shop.gridController = CarryTemplates.OutputGrid("Coins", go, new Vector3(3f, 0f, 0f), CarryTemplates.CoinTemplate(), 3, 3, 2, false);
        scene.Add(go);
        return shop;
    }

    /// <summary>
    /// Finds the first record with exactly this name, or null when the unit has not registered.
    /// Tests look it up again after a change, so they see what the list holds now.
    /// </summary>
    private static SaveUnit? Record(GameManager manager, string name) =>
        manager.gameSaveData.unitsList.Find(u => u.unitName == name);

    [Fact]
    public void A_factory_with_no_record_shows_its_editor_count_places_ten_and_registers_at_once()
    {
        var scene = NewTestScene();
        var manager = Manager(scene);
        var factory = Factory(scene, editorCount: 0);
        scene.Step(Frame);

        Assert.Equal("0/10", factory.mainProduct!.storageText!.text);
        Assert.Equal(10, factory.gridController!.GetTotalProductCountOnGrid());
        var record = Record(manager, "WineFactory1")!;
        // The record is there after one frame, with no focus change yet, and already counts the
        // ten products placed at the start.
        Assert.Equal((0, 10), (record.unitStoredProductCount, record.unitStoredProductCountOnGrid));
    }

    [Fact]
    public void A_factory_takes_its_saved_counts_over_and_saves_them_at_every_focus_change()
    {
        var scene = NewTestScene();
        var manager = Manager(scene);
        // Added before the factory's first frame, the moment the saved counts are taken over. The
        // editor count of 1 differs from the saved 6, so the label shows which of them won.
        manager.gameSaveData.unitsList.Add(new SaveUnit("WineFactory1", 6, 4));
        var factory = Factory(scene, editorCount: 1);
        scene.Step(Frame);

        Assert.Equal("6/10", factory.mainProduct!.storageText!.text);
        Assert.Equal(4, factory.gridController!.GetTotalProductCountOnGrid());

        factory.StoreProduct(ProductType.GrapeBox);
        factory.gridController.GenerateOutput(2);
        // The slot now holds 7 and the grid 4 + 2 = 6, but the record keeps its old value until
        // the focus changes.
        Assert.Equal(6, Record(manager, "WineFactory1")!.unitStoredProductCount); // not yet

        scene.SendAppFocus(false);
        var record = Record(manager, "WineFactory1")!;
        Assert.Equal((7, 6), (record.unitStoredProductCount, record.unitStoredProductCountOnGrid));
        // Saving updates the existing record; a second one under the same name would fail here.
        Assert.Single(manager.gameSaveData.unitsList);
    }

    [Fact]
    public void In_level_test_mode_a_factory_starts_empty_with_an_empty_grid()
    {
        var scene = NewTestScene();
        // Forcing a level turns on test mode: the editor count of 5 is dropped, the ten starting
        // products are not placed, and even a focus change records nothing.
        var manager = Manager(scene, forced: GameLevelType.third);
        var factory = Factory(scene, editorCount: 5);
        scene.Step(Frame);

        Assert.Equal("0/10", factory.mainProduct!.storageText!.text);
        Assert.Equal(0, factory.gridController!.GetTotalProductCountOnGrid());
        scene.SendAppFocus(false);
        Assert.Empty(manager.gameSaveData.unitsList);
    }

    [Fact]
    public void A_shop_with_no_record_ends_with_its_editor_count_and_saves_every_change_with_no_coins()
    {
        var scene = NewTestScene();
        var manager = Manager(scene);
        var shop = Shop(scene, editorCount: 2);
        scene.Step(Frame);

        var record = Record(manager, "RetailWineShop1")!;
        Assert.Equal((2, 0), (record.unitStoredProductCount, record.unitStoredProductCountOnGrid));

        shop.StoreProduct(ProductType.VinoBottleBox);
        // No focus change comes first: a shop's record follows each stored or sold product at
        // once.
        Assert.Equal(3, Record(manager, "RetailWineShop1")!.unitStoredProductCount);
        shop.gridController!.GenerateCoinOutput(4, 8);
        shop.UseProduct();
        record = Record(manager, "RetailWineShop1")!;
        // One box stored and one sold bring 2 back to 2. The coins just put on the grid are not
        // counted in the record.
        Assert.Equal((2, 0), (record.unitStoredProductCount, record.unitStoredProductCountOnGrid));
    }

    [Fact]
    public void A_shop_restores_only_its_main_count_and_its_coin_grid_starts_empty()
    {
        var scene = NewTestScene();
        var manager = Manager(scene);
        manager.gameSaveData.unitsList.Add(new SaveUnit("RetailWineShop1", 7, 5));
        var shop = Shop(scene, editorCount: 1);
        scene.Step(Frame);

        Assert.Equal("7/10", shop.mainProduct!.storageText!.text);
        Assert.Equal(0, shop.gridController!.GetTotalProductCountOnGrid());
        // The first frame also rewrites the record, so the saved grid count of 5 has become 0.
        var record = Record(manager, "RetailWineShop1")!;
        Assert.Equal((7, 0), (record.unitStoredProductCount, record.unitStoredProductCountOnGrid));
    }

    [Fact]
    public void Record_names_match_exactly()
    {
        var scene = NewTestScene();
        var manager = Manager(scene);
        // Differs from the factory's own name only in case, so its 9 and 9 must not be taken over.
        manager.gameSaveData.unitsList.Add(new SaveUnit("winefactory1", 9, 9));
        var factory = Factory(scene, editorCount: 0);
        scene.Step(Frame);

        Assert.Equal("0/10", factory.mainProduct!.storageText!.text);
        // The unmatched record stays in the list and the factory adds its own beside it.
        Assert.Equal(2, manager.gameSaveData.unitsList.Count);
    }

    [Fact]
    public void Collecting_a_coin_adds_its_price_to_the_wallet()
    {
        var scene = NewTestScene();
        Manager(scene);
        var wallet = new GameObject("Wallet").AddComponent<CoinManager>();
        scene.Add(wallet.gameObject);
        var shop = Shop(scene, editorCount: 0);
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        var collector = player.AddComponent<PlayerCollectCoinAbility>();
        player.AddComponent<CharacterController>();
        scene.Add(player);
        scene.Step(Frame);
        // Read after the first frame and compared as a difference, so the test does not depend on
        // the wallet's starting balance.
        var before = wallet.GetCoins();
        shop.gridController!.GenerateCoinOutput(1, 7);
        // The tiles are keyed by grid position, and the one coin made lies in the cell at zero.
        var coin = shop.gridController.tilesDic[Vector3.Zero].productGO;

        // Hands the coin's collider straight to the collector, so the player need not walk there.
        Enter(collector, coin.GetComponent<Collider>()!);

        Assert.Equal(before + 7, wallet.GetCoins());
        Assert.False(coin.activeSelf);
    }
}
