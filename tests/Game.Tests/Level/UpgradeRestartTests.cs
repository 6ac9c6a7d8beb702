using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;

namespace Farm.Game.Tests.Level;

/// <summary>The bar's seasonal menu, paid with diamonds, is there after a restart with its stock.</summary>
public sealed class UpgradeRestartTests
{
    [Fact]
    public void A_paid_upgrade_comes_back_at_the_next_start_with_the_second_slots_stock()
    {
        MemoryStorage storage;
        var pad = LockedUnitType.lockedXmasUpgrade1;
        // The bar open, five diamonds, the player on the seasonal menu's pad.
        using (var first = new SavedFarm(GameLevelType.second, padsPaid: 10, new[] { ("Bar1", 4, 0) },
                   before: map => map.player.transform.position = map.Pad(pad).transform.position))
        {
            storage = first.storage;
            DiamondManager.Of(first.scene)!.diamonds = 5;
            first.scene.Step(1);
            first.Run(3);
            Assert.True(first.map.Pad(pad).isPricePaid);
            var bar = first.map.bar.shop;
            Assert.Contains(bar.secondProduct!, bar.storeProductsList);
            Assert.True(bar.StoreProduct(ProductType.GrapeBox));
            Assert.True(bar.StoreProduct(ProductType.GrapeBox));
            first.scene.End();
        }

        using var restarted = new SavedFarm(GameLevelType.none, 0, storage: storage);
        var again = restarted.map.bar.shop;
        Assert.True(restarted.map.Pad(pad).isPricePaid);
        Assert.Contains(again.secondProduct!, again.storeProductsList);
        Assert.Equal(2, again.secondProduct!.storedProductCount);
        Assert.True(again.secondProduct.ProductBackgroundImage!.gameObject.activeSelf);
        Assert.Equal("2/10", again.secondProduct.storageText!.text);
        Assert.Equal(1, again.storeProductsList.Count(s => s == again.secondProduct));

        // It takes grape boxes from bags and serves both kinds at the tables, as before the restart.
        Assert.True(again.ThisTypeProductNeeded(ProductType.GrapeBox));
        again.ProductUsedByTableWaitress();
        Assert.Equal((3, 1), (again.mainProduct!.storedProductCount, again.secondProduct.storedProductCount));
    }
}
