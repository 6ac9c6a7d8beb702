/*
 * Checks when a bag or a coin makes the phone vibrate, by counting the entries the in-memory
 * haptics service records. Setup builds a manager holding the vibration switch, a carrier with a
 * bag, and a shop that takes grape boxes. The tests then call Land, Enter and ThrowProductToTrash
 * themselves, so no carrier has to walk anywhere. Landings vibrate too, so a test about the unload
 * must compare the count before and after it.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

/// <summary>The short vibration the player feels: on every box landing, on a complete unload, on a throw, on a coin noticed.</summary>
public sealed class BagVibrationTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    private (Scene scene, BagController bag, Collider volume) Setup(BagCarrierType carrier, int room, bool vibration = true)
    {
        var scene = NewTestScene();
        Manager(scene, vibration);
        // Carrier type and tag change together: the player gets the player tag, both staff types
        // get "Staff".
        var bag = Carrier(scene, carrier, carrier == BagCarrierType.Player ? Constants.PlayerTag : "Staff");
        var building = new GameObject("GrapeOnly") { tag = Tags.GrapeRetailShop };
        building.transform.position = new Vector3(30f, 0f, 0f); // the test says when the carrier is inside
        var volume = Volume(building, new Vector3(2f, 2f, 2f));
        var slot = building.AddComponent<ProductsInfoInStorage>();
        slot.productType = ProductType.GrapeBox;
        slot.productData = _products.Grape;
        slot.maxStoredProductCount = 10;
        // The free room is set through the stock: room 2 of 10 places means 8 boxes are already
        // stored.
        slot.storedProductCount = 10 - room;
        building.AddComponent<RetailShopController>().sellingProductInSeconds = 2;
        scene.Add(building);
        scene.Step(Frame);
        return (scene, bag, volume);
    }

    private static int Pops(Scene scene) => Haptics(scene).vibrations.Count;

    [Fact]
    public void Every_landing_and_throw_of_the_player_vibrates_once_for_50_ms()
    {
        var (scene, bag, _) = Setup(BagCarrierType.Player, room: 10);
        Land(bag, _products.Grape);
        Land(bag, _products.Wine);
        // The list holds one duration per vibration, so this checks the number and the length at
        // once.
        Assert.Equal(new[] { 50, 50 }, Haptics(scene).vibrations);

        bag.ThrowProductToTrash();
        bag.ThrowProductToTrash();
        bag.ThrowProductToTrash(); // empty: nothing
        // Two landings and two throws make 4. The third throw finds an empty bag and adds nothing.
        Assert.Equal(4, Pops(scene));
    }

    [Theory]
    // Bottom to top; room in a grape-only building; pops expected from the unload.
    [InlineData("GGW", 2, 1)] // both grapes stored, the walk reaches the bottom
    [InlineData("GWG", 1, 0)] // the top grape is stored, then the building is full: no pop
    [InlineData("WW", 5, 0)]  // nothing the building takes: nothing unloaded, no pop
    [InlineData("GG", 0, 0)]  // full at once
    public void An_unload_vibrates_once_only_when_it_reached_the_bottom_having_unloaded_something(string stack, int room, int pops)
    {
        var (scene, bag, volume) = Setup(BagCarrierType.Player, room);
        // The string is read left to right, so its first letter lands first and lies at the
        // bottom: "GGW" has the wine on top.
        foreach (var c in stack) Land(bag, c == 'G' ? _products.Grape : _products.Wine);
        // The landings above have already vibrated, three times for "GGW", so they are subtracted
        // from the final count.
        var before = Pops(scene);

        Enter(bag, volume);

        Assert.Equal(pops, Pops(scene) - before);
    }

    [Theory]
    [InlineData(BagCarrierType.CarryStaff)]
    [InlineData(BagCarrierType.FieldStaff)]
    public void Staff_bags_never_vibrate(BagCarrierType carrier)
    {
        var (scene, bag, volume) = Setup(carrier, room: 10);
        Land(bag, _products.Grape);
        Enter(bag, volume);
        // The unload may have emptied the bag, so another box lands to give the throw something to
        // remove.
        Land(bag, _products.Grape);
        bag.ThrowProductToTrash();
        Assert.Equal(0, Pops(scene));
    }

    [Fact]
    public void With_vibration_switched_off_nothing_vibrates()
    {
        var (scene, bag, volume) = Setup(BagCarrierType.Player, room: 10, vibration: false);
        Land(bag, _products.Grape);
        Enter(bag, volume);
        Assert.Equal(0, Pops(scene));
    }

    [Fact]
    public void A_coin_noticing_the_player_vibrates_once()
    {
        var (scene, bag, _) = Setup(BagCarrierType.Player, room: 10);
        var shop = new GameObject("Shop");
        // A grid of 1 x 1 x 1 has one cell, so the coin is found under the key (0,0,0) below.
        var grid = CarryTemplates.OutputGrid("Coins", shop, new Vector3(3f, 0f, 0f), CarryTemplates.CoinTemplate(), 1, 1, 1, false);
        scene.Add(shop);
        var detector = new GameObject("Detector", bag.gameObject) { tag = Tags.PlayerDetector };
        var detectorVolume = detector.AddComponent<SphereCollider>();
        scene.Step(Frame);
        grid.GenerateCoinOutput(1, 7);

        // The coin receives the contact and the detector's volume is the other side. Swapping the
        // two would call the hook on the wrong component.
        Enter(grid.tilesDic[Vector3.Zero].productGO.GetComponent<Coin>()!, detectorVolume);

        Assert.Equal(1, Pops(scene));
    }
}
