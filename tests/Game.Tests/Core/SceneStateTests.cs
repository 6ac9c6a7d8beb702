using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Fields;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Core;

/// <summary>Two games in one process: each scene has its own managers and hears only its own notices.</summary>
public sealed class SceneStateTests
{
    [Fact]
    public void Two_scenes_never_see_each_others_managers_or_notices()
    {
        using var a = GameWorld.Full(w => w.PutSave("{\"coins\":11}"));
        using var b = GameWorld.Full(w => w.PutSave("{\"coins\":22}"));

        Assert.Same(a.manager, GameManager.Of(a.scene));
        Assert.Same(b.manager, GameManager.Of(b.scene));
        Assert.Same(a.coins, CoinManager.Of(a.scene));
        Assert.Same(b.coins, CoinManager.Of(b.scene));
        Assert.Same(a.diamonds, DiamondManager.Of(a.scene));
        Assert.Same(a.ui, UIManager.Of(a.scene));
        Assert.Same(b.ui, UIManager.Of(b.scene));
        Assert.Equal((11, 22), (a.coins!.GetCoins(), b.coins!.GetCoins()));

        // A purchase in one game leaves the other's wallet, save record and HUD alone.
        a.coins.AddCoin(5);
        a.Step();
        Assert.Equal((16, 22), (a.manager!.gameSaveData.coins, b.manager!.gameSaveData.coins));
        Assert.Equal(("16", "22"), (a.hud!.coinCountText.text, b.hud!.coinCountText.text));

        var heardA = new List<UnitType>();
        var heardB = new List<UnitType>();
        CropField.Events(a.scene).onFullyGrabbed += heardA.Add;
        CropField.Events(b.scene).onFullyGrabbed += heardB.Add;
        CropField.Events(a.scene).RaiseFullyGrabbed(UnitType.grapeField1);
        Assert.Equal(new[] { UnitType.grapeField1 }, heardA);
        Assert.Empty(heardB);

        // Ending one game unregisters its managers only.
        a.Dispose();
        Assert.Null(GameManager.Of(a.scene));
        Assert.Null(CoinManager.Of(a.scene));
        Assert.Same(b.manager, GameManager.Of(b.scene));
        Assert.Same(b.coins, CoinManager.Of(b.scene));
    }
}
