/*
 * Pins the exact text of the save and the rules for reading it back. The first two tests drive a
 * whole game world and compare the text left after a focus change, while the rest call SaveJson
 * directly on a SaveData. Writing is checked by literal strings, so key order and the lack of
 * spaces count. Reading is looser about layout, key order and unknown keys, but strict about value
 * types and JSON syntax.
 */
using System.Text;
using Farm.Game.Core;

namespace Farm.Game.Tests.Core;

/// <summary>The exact text of Saves.json and how it reads back.</summary>
public sealed class SaveFormatTests
{
    /// <summary>
    /// Holds the defaults of a new record in their written order. The later tests lean on the same
    /// 20 coins to recognise a value that was never read.
    /// </summary>
    private const string Fresh = "{\"gamelevelType\":1,\"coins\":20,\"diamonds\":0,\"unlockedUnitTypesList\":[],\"unitsList\":[]}";

    [Fact]
    public void A_first_start_writes_the_fresh_record_at_the_first_focus_change()
    {
        using var w = new GameWorld();
        w.AddGameManager();
        w.scene.Load();
        w.Step();
        // Nothing may be written by loading or by the first frame, so the text compared below can
        // only come from the focus change.
        Assert.Null(w.SaveText);

        w.scene.SendAppFocus(false);

        Assert.Equal(Fresh, w.SaveText);
    }

    [Fact]
    public void Paid_pads_and_a_registered_factory_are_written_in_order()
    {
        using var w = new GameWorld();
        w.AddGameManager();
        w.scene.Load();
        w.Step();
        var m = w.manager!;
        m.SaveThisUnlockedUnit(nameof(LockedUnitType.lockedGrapeShop1));
        m.SaveThisUnlockedUnit(nameof(LockedUnitType.lockedWineryFactory1));
        // The 3 must land in unitStoredProductCount and the 2 in unitStoredProductCountOnGrid. The
        // numbers differ so that swapped arguments would show in the text.
        m.SaveThisUnitProductCount(nameof(UnitType.WineFactory1), 3, 2);

        // Focus is gained here and lost in the test above, so the text is checked after a change
        // in either direction.
        w.scene.SendAppFocus(true);

        Assert.Equal(
            "{\"gamelevelType\":1,\"coins\":20,\"diamonds\":0," +
            "\"unlockedUnitTypesList\":[\"lockedGrapeShop1\",\"lockedWineryFactory1\"]," +
            "\"unitsList\":[{\"unitName\":\"WineFactory1\",\"unitStoredProductCount\":3,\"unitStoredProductCountOnGrid\":2}]}",
            w.SaveText);
    }

    [Fact]
    public void Texts_use_the_standard_escapes_and_keep_other_characters()
    {
        var d = new SaveData();
        // The quote, backslash, newline, tab and control character U+0001 need an escape. The
        // slash and the two non-ASCII letters do not, and must come out unchanged.
        d.unlockedUnitTypesList.Add("a\"b\\c/d\ne\tf\u0001g\u00e9h\u4e2d");

        var text = SaveJson.WriteText(d);

        Assert.Contains("[\"a\\\"b\\\\c/d\\ne\\tf\\u0001g\u00e9h\u4e2d\"]", text);
        Assert.True(SaveJson.TryRead(Encoding.UTF8.GetBytes(text), out var back, out _));
        Assert.Equal(d.unlockedUnitTypesList, back.unlockedUnitTypesList);
    }

    public static TheoryData<string, SaveData> RoundTripCases()
    {
        var full = new SaveData { gamelevelType = GameLevelType.third, coins = 123456, diamonds = 7 };
        full.unlockedUnitTypesList.AddRange(new[] { "lockedGrapeShop1", "lockedStaffWineFacToShop1", "lockedLevel3" });
        full.unitsList.Add(new SaveUnit("WineFactory1", 3, 2));
        full.unitsList.Add(new SaveUnit("RetailWineShop1", 9, 0));
        // The stage is cast from 9, a number without a name in the enum, so it must travel as a
        // plain number. The counts reach both ends of the int range to catch a lost sign or an
        // overflow.
        var odd = new SaveData { gamelevelType = (GameLevelType)9, coins = -4, diamonds = int.MaxValue };
        odd.unitsList.Add(new SaveUnit("", int.MinValue, 0));
        return new TheoryData<string, SaveData>
        {
            { "fresh", new SaveData() },
            { "a later game", full },
            { "extreme numbers and an unnamed stage", odd },
        };
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void A_written_record_reads_back_the_same(string name, SaveData record)
    {
        // The name only labels the case in the test results. The discard marks it as used.
        _ = name;
        var bytes = SaveJson.Write(record);

        Assert.True(SaveJson.TryRead(bytes, out var back, out var problem), problem);

        Assert.Equal(record.gamelevelType, back.gamelevelType);
        Assert.Equal(record.coins, back.coins);
        Assert.Equal(record.diamonds, back.diamonds);
        Assert.Equal(record.unlockedUnitTypesList, back.unlockedUnitTypesList);
        // Units are turned into tuples, which compare by value, so the check does not depend on
        // how SaveUnit defines equality.
        Assert.Equal(record.unitsList.Select(u => (u.unitName, u.unitStoredProductCount, u.unitStoredProductCountOnGrid)),
            back.unitsList.Select(u => (u.unitName, u.unitStoredProductCount, u.unitStoredProductCountOnGrid)));
        // Writing the copy again must give identical bytes, which also covers whatever the field
        // checks above leave out.
        Assert.Equal(bytes, SaveJson.Write(back));
    }

    [Fact]
    public void Keys_are_read_by_name_missing_ones_stay_fresh_and_unknown_ones_are_skipped()
    {
        // The skipped object nests arrays and objects and holds a closing brace inside a string. A
        // skipper that merely counted braces would stop there and misread the keys that follow.
        const string text = "{ \"diamonds\" : 4, \"extra\": {\"deep\": [1, {\"x\": null}], \"s\": \"}\"}, " +
                            "\"unitsList\": [{\"unitStoredProductCountOnGrid\": 5, \"colour\": \"red\", \"unitName\": \"Bar1\"}], " +
                            "\"Coins\": 999, \"gamelevelType\": 0 }";

        Assert.True(SaveJson.TryRead(Encoding.UTF8.GetBytes(text), out var d, out var problem), problem);

        Assert.Equal(GameLevelType.none, d.gamelevelType);
        Assert.Equal(20, d.coins); // "Coins" is not "coins"
        Assert.Equal(4, d.diamonds);
        Assert.Empty(d.unlockedUnitTypesList);
        var unit = Assert.Single(d.unitsList);
        // The unit has no unitStoredProductCount, so that stays 0 while the 5 is still read,
        // although its key comes before the name.
        Assert.Equal(("Bar1", 0, 5), (unit.unitName, unit.unitStoredProductCount, unit.unitStoredProductCountOnGrid));
    }

    [Theory]
    [InlineData("{\"coins\":\"20\"}")]
    [InlineData("{\"coins\":20.5}")]
    [InlineData("{\"coins\":2e1}")]
    [InlineData("{\"coins\":99999999999}")]
    [InlineData("{\"gamelevelType\":null}")]
    [InlineData("{\"unlockedUnitTypesList\":[1]}")]
    [InlineData("{\"unlockedUnitTypesList\":\"lockedGrapeShop1\"}")]
    [InlineData("{\"unitsList\":{}}")]
    [InlineData("{\"unitsList\":[{\"unitName\":7}]}")]
    [InlineData("{\"unitsList\":[[]]}")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"coins\":20,}")]
    [InlineData("{\"coins\":20} {}")]
    [InlineData("{\"coins\":20 /* note */}")]
    public void Anything_but_exactly_such_a_record_is_refused(string text)
    {
        // Numbers must be plain integers in int range: 2e1 equals 20 and is refused all the same,
        // and 99999999999 exceeds 2147483647. A refusal still hands out a record with the fresh 20
        // coins, together with a reason.
        Assert.False(SaveJson.TryRead(Encoding.UTF8.GetBytes(text), out var d, out var problem));
        Assert.NotEqual("", problem);
        Assert.Equal(20, d.coins);
    }
}
