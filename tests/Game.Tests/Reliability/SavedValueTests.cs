/*
 * Starts the game from prepared save records, pushes wallets, building stocks and record size to
 * their edges, and compares what the managers hold, what the log says and what the next save
 * writes. Wallet and size tests build a GameWorld and hand it the save in the setup callback; pad
 * and building tests go through Farm, which stores the bytes, builds a TestFarm and steps it until
 * the units behind paid pads run. Losing focus is the usual trigger for a save, so a test sends it
 * before reading the file. EveryPadPaid supplies the record for tests that need the buildings
 * open.
 */
using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Buildings;
using Farm.Game.Core;
using Farm.Game.Level;
using Farm.Game.Tests.Core;
using Farm.Game.Tests.Level;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// Values a save file may hold but the game cannot: wallets out of range or pushed past the top by
/// play, building stocks beyond what a building holds, a record too large for the reader, a reward
/// still falling when the game quits.
/// </summary>
public sealed class SavedValueTests : IDisposable
{
    private const string Main = "/persistent/Saves.json";

    /// <summary>
    /// Set by Farm and released in Dispose. xUnit makes a new instance for each test case, so cases
    /// do not share it; it stays null in tests that use only a GameWorld.
    /// </summary>
    private TestFarm? _farm;

    public void Dispose()
    {
        _farm?.Dispose();
    }

    // ---- wallets ----

    public static TheoryData<string, int, int, string[]> WalletsOnLoad() => new()
    {
        // save, coins used, diamonds used, what the log names
        { "{\"coins\":-5,\"diamonds\":-7}", 0, 0, new[] { "coins -5", "diamonds -7" } },
        { "{\"coins\":-2147483648,\"diamonds\":3}", 0, 3, new[] { "coins -2147483648" } },
        { "{\"coins\":2147483647,\"diamonds\":2147483647}", int.MaxValue, int.MaxValue, Array.Empty<string>() },
        { "{\"coins\":0,\"diamonds\":0}", 0, 0, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(WalletsOnLoad))]
    public void Wallets_read_from_the_file_are_kept_within_0_and_the_largest_count(string save, int coins, int diamonds, string[] named)
    {
        // The save has to be in place before the world starts, because the clamping checked here
        // happens on load.
        using var w = GameWorld.Full(x => x.PutSave(save));

        Assert.Equal((coins, diamonds), (w.coins!.GetCoins(), w.diamonds!.GetDiamonds()));
        // The record is checked apart from the managers because it is what the next save writes;
        // clamping only the managers would leave the bad count in it.
        Assert.Equal((coins, diamonds), (w.manager!.gameSaveData.coins, w.manager.gameSaveData.diamonds));
        Assert.Equal(coins.ToString(), w.hud!.coinCountText.text);
        // The number of clamp lines must match too, so a count in range must not be reported: with
        // coins at -2147483648 and diamonds at 3, one line is expected, and the last two rows
        // expect none.
        var clamped = w.log.lines.Where(l => l.StartsWith("the saved ", StringComparison.Ordinal)).ToList();
        Assert.Equal(named.Length, clamped.Count);
        foreach (var n in named) Assert.Single(clamped, l => l.Contains(n, StringComparison.Ordinal));

        // The file keeps its layout: the next save writes the counts in range.
        w.scene.SendAppFocus(false);
        // Matching both fields in one string, with the comma after them, pins their order and the
        // lack of spaces as well as the values.
        Assert.Contains($"\"coins\":{coins},\"diamonds\":{diamonds},", w.SaveText);
    }

    /// <summary>
    /// The first row adds 5 * 60 * 7 = 2100 to a wallet only 5 short of the top, so plain int
    /// addition would wrap to a negative count. In the fourth, 10 - 25 = -15 must stop at 0. The
    /// third lands exactly on the top and needs no clamping, which guards against a limit set one
    /// too low.
    /// </summary>
    public static TheoryData<int, int, int> Additions() => new()
    {
        // held, added, held after
        { 2147483642, 5 * 60 * 7, int.MaxValue },
        { int.MaxValue, 1, int.MaxValue },
        { int.MaxValue - 1, 1, int.MaxValue },
        { 10, -25, 0 },
        { 10, int.MinValue, 0 },
        { 0, int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Adding_to_a_wallet_saturates_instead_of_wrapping(int held, int added, int after)
    {
        using var w = GameWorld.Full(x => x.PutSave($"{{\"coins\":{held},\"diamonds\":{held}}}"));

        w.coins!.AddCoin(added);
        w.diamonds!.AddDiamond(added);

        Assert.Equal((after, after), (w.coins.GetCoins(), w.diamonds.GetDiamonds()));
        Assert.Equal((after, after), (w.manager!.gameSaveData.coins, w.manager.gameSaveData.diamonds));
    }

    [Fact]
    public void A_reward_diamond_landing_on_a_full_wallet_keeps_it_full()
    {
        using var w = GameWorld.Full(x => x.PutSave($"{{\"diamonds\":{int.MaxValue}}}"));

        // The reward is granted with no room left, and the 1.5 seconds let it land, so both the
        // grant and the landing must respect the top.
        w.diamonds!.EarnDiamond();
        w.StepSeconds(1.5f);

        Assert.Equal(int.MaxValue, w.diamonds.GetDiamonds());
        w.scene.SendAppFocus(false);
        Assert.Contains($"\"diamonds\":{int.MaxValue},", w.SaveText);
    }

    // ---- a reward in flight ----

    [Fact]
    public void A_save_written_while_a_reward_diamond_falls_already_counts_it()
    {
        using var w = GameWorld.Full(x => x.PutSave("{\"diamonds\":4}"));

        w.diamonds!.EarnDiamond();
        w.diamonds.EarnDiamond();
        // After 0.3 seconds both diamonds are still in the air, so the HUD shows the loaded 4
        // while the file must already say 4 + 2 = 6.
        w.StepSeconds(0.3f);
        w.scene.SendAppFocus(false);

        // The HUD counts a diamond when it lands; the save counts both already.
        Assert.Equal("4", w.hud!.diamondCountText.text);
        Assert.Contains("\"diamonds\":6,", w.SaveText);

        w.StepSeconds(1.5f);
        // Regaining focus saves as well. The file must still say 6: a landed diamond has to leave
        // pendingRewards as it joins the count, or it would be saved twice.
        w.scene.SendAppFocus(true);
        Assert.Equal("6", w.hud.diamondCountText.text);
        Assert.Equal(0, w.diamonds.pendingRewards);
        Assert.Contains("\"diamonds\":6,", w.SaveText);

        // Spending during a fall takes from the counted diamonds only.
        w.diamonds.EarnDiamond();
        // Six landed diamonds pay for this and leave 0, so the next purchase of 1 fails although
        // one is falling. The record still shows 0 + 1 = 1, because it includes the reward in
        // flight.
        Assert.True(w.diamonds.TryBuyThisUnit(6));
        Assert.False(w.diamonds.TryBuyThisUnit(1));
        Assert.Equal(1, w.manager!.gameSaveData.diamonds);
    }

    [Fact]
    public void Quitting_the_farm_a_moment_after_paying_a_pad_keeps_its_reward()
    {
        var storage = new MemoryStorage();
        var (scene, map) = Farm(storage, "{\"gamelevelType\":1,\"coins\":500,\"diamonds\":0,\"unlockedUnitTypesList\":[],\"unitsList\":[]}");
        // Takes the first pad in the chain that is shown, unpaid and within the 500 coins of the
        // save, so the test depends on no particular pad.
        var pad = map.padChain.Find(p => p.isActiveAndEnabled && !p.isPricePaid && p.price <= 500);
        Assert.NotNull(pad);
        // As if the player stood on it: it starts taking coins after its wait.
        pad.isPlayerOn = true;
        // The bound is 2400 steps of 0.025 seconds, one minute of game time, so a pad that never
        // completes fails the next assertion instead of hanging the test.
        for (var i = 0; i < 40 * 60 && !pad.isPricePaid; i++) scene.Step(0.025f);
        Assert.True(pad.isPricePaid);
        // One step after the payment is far too short for the diamond to land, so the 1 expected
        // in the file can only come from counting a reward still in flight.
        scene.Step(0.025f);
        scene.SendAppFocus(false);
        scene.End();

        Assert.True(SaveJson.TryRead(storage.files[Main], out var saved, out var problem), problem);
        Assert.Equal(1, saved.diamonds);
        Assert.Contains(pad.lockedUnitType.ToString(), saved.unlockedUnitTypesList);
    }

    // ---- buildings ----

    private static readonly string[] StockedUnits =
        { "WineFactory1", "CheeseFactory1", "RetailGrapeShop1", "RetailWineShop1", "RetailCheeseShop1", "Bar1" };

    [Theory]
    [InlineData(1000000)]
    [InlineData(int.MaxValue)]
    [InlineData(-50)]
    [InlineData(int.MinValue)]
    public void Building_stocks_read_from_the_file_are_kept_within_what_each_building_holds(int saved)
    {
        var storage = new MemoryStorage();
        // Both the stock and the grid count get the same bad number, for shops too, though the
        // grid count is checked only for the two factories below.
        var units = string.Join(",", StockedUnits.Select(u =>
            $"{{\"unitName\":\"{u}\",\"unitStoredProductCount\":{saved},\"unitStoredProductCountOnGrid\":{saved}}}"));
        var log = new MemoryLog();
        var (scene, map) = Farm(storage, EveryPadPaid(units), log);

        var buildings = new (string name, ProductsInfoInStorage slot)[]
        {
            ("WineFactory1", map.wineFactory.mainProduct!),
            ("CheeseFactory1", map.cheeseFactory.mainProduct!),
            ("RetailGrapeShop1", map.grapeShop.shop.mainProduct!),
            ("RetailWineShop1", map.wineShop.shop.mainProduct!),
            ("RetailCheeseShop1", map.cheeseShop.shop.mainProduct!),
            ("Bar1", map.bar.shop.mainProduct!),
        };
        foreach (var (name, slot) in buildings)
        {
            var expected = saved < 0 ? 0 : slot.maxStoredProductCount;
            // Guards the test itself: a capacity under 100 makes 1000000 a real overflow, and one
            // above 0 keeps the full and empty results apart.
            Assert.True(slot.maxStoredProductCount is > 0 and < 100, name);
            Assert.True(slot.storedProductCount == expected, $"{name}: {slot.storedProductCount} of {slot.maxStoredProductCount}");
            Assert.Single(log.lines, l => l.StartsWith($"the saved {name} stock ", StringComparison.Ordinal));
        }
        foreach (var factory in new[] { map.wineFactory, map.cheeseFactory })
        {
            var grid = factory.gridController!;
            Assert.Equal(saved < 0 ? 0 : grid.maxProductCount, factory.productCountOnGrid);
            // The factory's own count and the sum over its grid must agree; clamping one without
            // the other would leave products that are counted but not shown, or the reverse.
            Assert.Equal(factory.productCountOnGrid, grid.GetTotalProductCountOnGrid());
        }

        // What is saved next is what the buildings hold, in the file's usual layout.
        scene.SendAppFocus(false);
        Assert.True(SaveJson.TryRead(storage.files[Main], out var record, out var problem), problem);
        foreach (var (name, slot) in buildings)
            Assert.True(slot.storedProductCount == record.unitsList.Single(u => u.unitName == name).unitStoredProductCount, name);
        Assert.Equal(0, scene.exceptionCount);
        scene.End();
    }

    [Fact]
    public void A_full_building_takes_no_more_even_when_its_count_was_pushed_past_its_room()
    {
        var storage = new MemoryStorage();
        var (scene, map) = Farm(storage, EveryPadPaid(""));
        var factory = map.wineFactory;
        var shop = map.grapeShop.shop;
        // Three past the room shows that fullness means at or above the maximum; a test for
        // equality would accept another product here. The shop covers the exact boundary.
        factory.mainProduct!.storedProductCount = factory.mainProduct.maxStoredProductCount + 3;
        shop.mainProduct!.storedProductCount = shop.mainProduct.maxStoredProductCount;

        Assert.False(factory.StoreProduct(factory.mainProduct.productType));
        Assert.False(shop.StoreProduct(shop.mainProduct.productType));
        // The refusal must leave the count alone, neither adding to it nor trimming it to the
        // maximum.
        Assert.Equal(factory.mainProduct.maxStoredProductCount + 3, factory.mainProduct.storedProductCount);
        scene.End();
    }

    // ---- one size limit ----

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(4096, false)]
    public void The_writer_writes_only_what_the_reader_reads(int overLimit, bool written)
    {
        using var w = GameWorld.Full(x => x.PutSave("{\"coins\":321}"));
        var record = w.manager!.gameSaveData;
        // One long name makes the record exactly the size wanted.
        record.unlockedUnitTypesList.Add("");
        // Measured with the last name still empty, so that each 'p' then adds exactly one byte. If
        // the record took 300 bytes and overLimit were 1, the name would get MaxBytes - 299
        // letters and the record would come to MaxBytes + 1. The assertion below confirms the sum.
        var size = SaveJson.Write(record).Length;
        record.unlockedUnitTypesList[^1] = new string('p', SaveJson.MaxBytes + overLimit - size);
        Assert.Equal(SaveJson.MaxBytes + overLimit, SaveJson.Write(record).Length);
        // Taken before the save, so that a refused write can be shown to leave the earlier file as
        // it was.
        var before = w.storage.files[Main];

        w.scene.SendAppFocus(false);

        Assert.Equal(!written, w.json!.lastSaveFailed);
        if (written)
        {
            Assert.True(SaveJson.TryRead(w.storage.files[Main], out var back, out var problem), problem);
            Assert.Equal(record.unlockedUnitTypesList[^1], back.unlockedUnitTypesList[^1]);
            // And the next start reads it.
            using var again = GameWorld.Full(x => x.storage.files[Main] = w.storage.files[Main]);
            // A second world started from the written bytes must keep the whole registry, the
            // made-up long name included, and must not set the file aside.
            Assert.Equal(record.unlockedUnitTypesList.Count, again.manager!.gameSaveData.unlockedUnitTypesList.Count);
            Assert.DoesNotContain(again.log.lines, l => l.Contains("kept aside", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(before, w.storage.files[Main]);
            // A refused record must not leave a half-finished temporary file beside the save
            // either.
            Assert.False(w.storage.FileExists(Main + ".tmp"));
            Assert.Single(w.log.lines, l => l.StartsWith("could not write Saves.json: the record would be ", StringComparison.Ordinal)
                                            && l.Contains("over the limit of 1 MiB; the last save stays", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_save_that_works_again_clears_the_failure()
    {
        using var w = GameWorld.Full();
        // The name alone fills MaxBytes, so the JSON around it takes the record over the limit.
        w.manager!.gameSaveData.unlockedUnitTypesList.Add(new string('p', SaveJson.MaxBytes));
        w.scene.SendAppFocus(false);
        Assert.True(w.json!.lastSaveFailed);
        Assert.Contains("1 MiB", w.json.saveProblem);

        // Index 0 is the long name only because a world started without a save has an empty
        // registry; with an entry before it, the record would stay too large.
        w.manager.gameSaveData.unlockedUnitTypesList.RemoveAt(0);
        w.scene.SendAppFocus(true);
        Assert.False(w.json.lastSaveFailed);
        Assert.Equal("", w.json.saveProblem);
    }

    // =====================================================================================

    private static string EveryPadPaid(string units)
    {
        // Lists every pad of the chain as unlocked so that the buildings exist. The units argument
        // is the inside of a JSON array: objects joined by commas, or an empty string for no
        // units.
        var pads = string.Join(",", FarmMap.ChainOrder.Select(p => $"\"{p}\""));
        return $"{{\"gamelevelType\":4,\"coins\":5000,\"diamonds\":0,\"unlockedUnitTypesList\":[{pads}],\"unitsList\":[{units}]}}";
    }

    /// <summary>
    /// Call it once per test: a second call would replace _farm, and Dispose would release only the
    /// later one. The save is stored before TestFarm is built, since that is when it gets loaded.
    /// Without a log, the farm keeps its default services.
    /// </summary>
    private (Scene scene, FarmMap map) Farm(MemoryStorage storage, string save, MemoryLog? log = null)
    {
        storage.files[Main] = Encoding.UTF8.GetBytes(save);
        _farm = new TestFarm(storage: storage, services: log == null ? null : s => s with { log = log });
        // Units behind paid pads start on the frames after their pads open them.
        _farm.Step(5);
        return (_farm.scene, _farm.map);
    }
}
