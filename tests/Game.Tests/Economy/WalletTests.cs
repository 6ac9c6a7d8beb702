/*
 * Checks that three views of a player's money agree: the wallet component, the save record and the
 * text on the HUD. Each test builds its own game world, usually from a small JSON save, changes a
 * wallet through its public methods and compares the views. They agree at once for coins and for
 * directly added diamonds. A reward diamond is the exception: EarnDiamond takes one from a pool
 * and puts the reward in the save record immediately, while the wallet and HUD wait until it lands
 * about a second later.
 */
using System.Numerics;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Tests.Core;

namespace Farm.Game.Tests.Economy;

/// <summary>The coin and diamond wallets, their HUD counters and the reward diamond's flight.</summary>
public sealed class WalletTests
{
    [Fact]
    public void A_fresh_save_shows_20_coins_and_0_diamonds()
    {
        using var w = GameWorld.Full();

        Assert.Equal(20, w.coins!.GetCoins());
        Assert.Equal(0, w.diamonds!.GetDiamonds());
        Assert.Equal("20", w.hud!.coinCountText.text);
        Assert.Equal("0", w.hud.diamondCountText.text);
    }

    [Fact]
    public void Stored_counts_are_loaded_and_shown()
    {
        using var w = GameWorld.Full(x => x.PutSave("{\"coins\":1234,\"diamonds\":9}"));

        Assert.Equal("1234", w.hud!.coinCountText.text);
        Assert.Equal("9", w.hud.diamondCountText.text);
    }

    /// <summary>
    /// Covers a wallet holding exactly the price, more, less and nothing. A refused purchase must
    /// leave the count alone: 2 coins against a price of 3 stay 2, with no part payment.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1, true, 0)]
    [InlineData(false, 0, 1, false, 0)]
    [InlineData(false, 5, 3, true, 2)]
    [InlineData(false, 2, 3, false, 2)]
    [InlineData(true, 1, 1, true, 0)]
    [InlineData(true, 0, 1, false, 0)]
    [InlineData(true, 4, 5, false, 4)]
    public void Buying_takes_the_price_only_when_the_wallet_holds_it(bool diamonds, int held, int price, bool bought, int left)
    {
        using var w = GameWorld.Full(x => x.PutSave(diamonds ? $"{{\"diamonds\":{held}}}" : $"{{\"coins\":{held}}}"));

        var result = diamonds ? w.diamonds!.TryBuyThisUnit(price) : w.coins!.TryBuyThisUnit(price);

        Assert.Equal(bought, result);
        Assert.Equal(left, diamonds ? w.diamonds!.GetDiamonds() : w.coins!.GetCoins());
        Assert.Equal(left, diamonds ? w.manager!.gameSaveData.diamonds : w.manager!.gameSaveData.coins);
        Assert.Equal(left.ToString(), diamonds ? w.hud!.diamondCountText.text : w.hud!.coinCountText.text);
    }

    [Fact]
    public void Every_change_reaches_the_hud_and_the_save_record_at_once()
    {
        using var w = GameWorld.Full();

        w.coins!.AddCoin(7);
        // The world starts from the default save, so 20 + 7 = 27, and the sale below adds its
        // product price to make 30.
        Assert.Equal((27, 27, "27"), (w.coins.coins, w.manager!.gameSaveData.coins, w.hud!.coinCountText.text));

        w.coins.ExchangeProduct(new ProductData { productPrice = 3 });
        Assert.Equal((30, 30, "30"), (w.coins.coins, w.manager.gameSaveData.coins, w.hud.coinCountText.text));

        w.diamonds!.AddDiamond(2);
        Assert.Equal((2, 2, "2"), (w.diamonds.diamonds, w.manager.gameSaveData.diamonds, w.hud.diamondCountText.text));

        // The checks above read the record in memory; the stored text is read only after the app
        // has lost focus.
        w.scene.SendAppFocus(false);
        // The match needs the two fields side by side in this order, so reordering the save record
        // breaks it.
        Assert.Contains("\"coins\":30,\"diamonds\":2", w.SaveText);
    }

    /// <summary>
    /// A parked diamond is inactive, sits at (1, 1, 1) and is a child of the wallet. Landing must
    /// restore that position and the inactive state, as the flight test checks.
    /// </summary>
    [Fact]
    public void The_pool_holds_four_parked_diamonds_that_know_the_hud_icon()
    {
        using var w = GameWorld.Full();

        Assert.Equal(4, w.diamonds!.diamondsInPool.Count);
        foreach (var d in w.diamonds.diamondsInPool)
        {
            Assert.False(d.activeSelf);
            Assert.Equal(new Vector3(1, 1, 1), d.transform.position);
            Assert.Same(w.diamonds.transform, d.transform.parent);
            Assert.Same(w.hud!.diamondIcon.transform, d.GetComponent<Diamond>()!.UIDiamondRect);
        }
    }

    [Fact]
    public void A_reward_diamond_falls_for_a_second_and_is_counted_when_it_lands()
    {
        using var w = GameWorld.Full();
        var icon = w.hud!.diamondIcon.transform;
        var target = w.diamondTarget!.position;
        // Peek shows the diamond that the next EarnDiamond takes, so it has to be read before the
        // call.
        var flying = w.diamonds!.diamondsInPool.Peek();

        w.diamonds.EarnDiamond();

        Assert.True(flying.activeSelf);
        // The fall covers two units, from 3 above the target to 1 above it.
        Assert.Equal(target + new Vector3(0, 3, 0), flying.transform.position);
        Assert.Equal(target + new Vector3(0, 1, 0), flying.GetComponent<Diamond>()!.targetPos);
        Assert.Equal(3, w.diamonds.diamondsInPool.Count);

        w.StepSeconds(0.95f);
        Assert.Equal(0, w.diamonds.GetDiamonds());
        // The save record counts the reward from the start, so quitting during the fall keeps it.
        Assert.Equal(1, w.manager!.gameSaveData.diamonds);

        // This brings the total to 1.05 seconds, just past the landing. The wallet catches up with
        // the record, which must stay at 1 and not count the reward twice.
        w.StepSeconds(0.1f);
        Assert.Equal(1, w.diamonds.GetDiamonds());
        Assert.Equal(1, w.manager.gameSaveData.diamonds);
        Assert.Equal("1", w.hud.diamondCountText.text);
        Assert.False(flying.activeSelf);
        Assert.Equal(new Vector3(1, 1, 1), flying.transform.position);
        Assert.Equal(4, w.diamonds.diamondsInPool.Count);
        Assert.Equal(2f, icon.localScale.X, 2); // swollen; the shrink has just begun

        w.StepSeconds(1.05f);
        Assert.Equal(Vector3.One, icon.localScale);
    }

    [Fact]
    public void A_fifth_reward_while_four_fly_grows_the_pool_and_every_reward_is_counted_once()
    {
        using var w = GameWorld.Full();

        for (var i = 0; i < 5; i++) w.diamonds!.EarnDiamond();
        // Four rewards use up the parked diamonds and the fifth needs a new one, which joins the
        // pool on landing and makes it five.
        Assert.Empty(w.diamonds!.diamondsInPool);
        w.StepSeconds(1.1f);

        Assert.Equal(5, w.diamonds.GetDiamonds());
        Assert.Equal(5, w.diamonds.diamondsInPool.Count);
        Assert.All(w.diamonds.diamondsInPool, d => Assert.False(d.activeSelf));
        Assert.Equal(0, w.scene.exceptionCount);

        // The grown pool serves later rewards without growing again.
        for (var i = 0; i < 5; i++) w.diamonds.EarnDiamond();
        w.StepSeconds(1.1f);
        Assert.Equal(10, w.diamonds.GetDiamonds());
        Assert.Equal(5, w.diamonds.diamondsInPool.Count);
    }

    [Fact]
    public void A_reward_still_falling_when_the_game_ends_is_in_its_save()
    {
        // There is no using here because the test ends the world itself, halfway through the fall,
        // and reads the HUD and save afterwards.
        var w = GameWorld.Full();
        w.diamonds!.EarnDiamond();
        w.StepSeconds(0.5f);

        w.Dispose();

        Assert.Equal("0", w.hud!.diamondCountText.text);
        // The trailing comma ends the number, so 10 or 11 would not match.
        Assert.Contains("\"diamonds\":1,", w.SaveText);
    }
}
