using Farm.Tests.Shared;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Level;
using Farm.Game.Tests.Level;

namespace Farm.Game.Tests.Core;

/// <summary>
/// When the game writes its save, and what the file then holds: a focus change, a paid pad, a new
/// stage, the periodic save and the end each write it once, every write holding each building's
/// counts of that very frame; the periodic save comes every half minute of play while something
/// changed, and never when nothing did; a designer's forced stage never writes at all.
/// </summary>
[RunsLong]
public sealed class SaveMomentsTests
{
    public enum Moment { Focus, PadPaid, StageChanged, Periodic, End }

    /// <summary>
    /// A farm at stage first with the winery working (grapes in its slot, wine on its grid); for a
    /// pad moment the player stands on the next pad with the coins for it. Every write is checked
    /// against the buildings as they are in that frame.
    /// </summary>
    [Theory]
    [InlineData(Moment.Focus, "focus")]
    [InlineData(Moment.PadPaid, "pad paid")]
    [InlineData(Moment.StageChanged, "stage changed")]
    [InlineData(Moment.Periodic, "periodic")]
    [InlineData(Moment.End, "end")]
    public void Each_moment_writes_the_save_once_with_every_building_as_it_is_in_that_frame(Moment moment, string reason)
    {
        var log = new MemoryLog();
        var stagePad = moment == Moment.StageChanged;
        var pad = stagePad ? LockedUnitType.lockedLevel2 : LockedUnitType.lockedWineShop1;
        using var farm = new SavedFarm(GameLevelType.first, padsPaid: stagePad ? 6 : 3,
            new[] { ("WineFactory1", 5, 2) }, log: log, coins: moment is Moment.PadPaid or Moment.StageChanged ? 150 : 0,
            before: map =>
            {
                if (moment is Moment.PadPaid or Moment.StageChanged) map.player.transform.position = map.Pad(pad).transform.position;
            });
        var winery = farm.map.wineFactory;
        var mismatches = new List<string>();
        farm.map.gameManager.jsonController!.saved += () =>
        {
            // In the frame of the write: the file against the winery as it stands.
            var record = farm.Saved!.unitsList.Single(u => u.unitName == "WineFactory1");
            var live = (winery.mainProduct!.storedProductCount, winery.gridController!.GetTotalProductCountOnGrid());
            if ((record.unitStoredProductCount, record.unitStoredProductCountOnGrid) != live)
                mismatches.Add($"file ({record.unitStoredProductCount}, {record.unitStoredProductCountOnGrid}), winery {live}");
        };
        winery.StoreProduct(ProductType.GrapeBox);
        winery.StoreProduct(ProductType.GrapeBox);

        switch (moment)
        {
            case Moment.Focus:
                farm.Run(4);
                farm.scene.SendAppFocus(false);
                break;
            case Moment.PadPaid:
            case Moment.StageChanged:
                farm.Run(6);
                Assert.True(farm.map.Pad(pad).isPricePaid);
                var saved = farm.Saved!;
                Assert.Contains(pad.ToString(), saved.unlockedUnitTypesList);
                Assert.Equal(stagePad ? GameLevelType.second : GameLevelType.first, saved.gamelevelType);
                break;
            case Moment.Periodic:
                farm.Run(GameManager.PeriodicSaveSeconds + 1);
                break;
            case Moment.End:
                farm.Run(4);
                farm.scene.End();
                break;
        }

        var saves = log.lines.Where(l => l.StartsWith("saved (", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"saved ({reason})" }, saves.Select(l => l[..l.IndexOf(')', StringComparison.Ordinal)] + ")"));
        Assert.Empty(mismatches);
    }

    [Fact]
    public void The_periodic_save_comes_every_half_minute_of_play_while_something_changed_and_never_when_nothing_did()
    {
        // A fresh farm where the player stands still: nothing saved changes.
        var log = new MemoryLog();
        using var farm = new SavedFarm(GameLevelType.zero, padsPaid: 0, log: log, coins: 20);
        int Periodic() => log.lines.Count(l => l.StartsWith("saved (periodic)", StringComparison.Ordinal));

        farm.Run(95);
        Assert.Equal(0, Periodic());
        // Each of those three looks says in the log that it found nothing new.
        Assert.Equal(3, log.lines.Count(l => l.StartsWith("nothing new to save after ", StringComparison.Ordinal)));

        // A coin earned: the next look, at most half a minute of play later, writes it.
        var coinsAt = farm.scene.time.time;
        ICoinWallet.Of(farm.scene)!.AddCoin(7);
        farm.Run(GameManager.PeriodicSaveSeconds + 0.1);
        Assert.Equal(1, Periodic());
        Assert.Equal(27, farm.Saved!.coins);

        // Coins every few seconds: a save every half minute of play, not more often.
        for (var i = 0; i < 40; i++)
        {
            ICoinWallet.Of(farm.scene)!.AddCoin(1);
            farm.Run(3);
        }
        Assert.InRange(Periodic(), 1 + 3, 1 + 4);
        Assert.True(farm.scene.time.time - coinsAt > 120);
    }

    [Fact]
    public void A_forced_stage_never_writes_the_save()
    {
        var log = new MemoryLog();
        using var farm = new SavedFarm(GameLevelType.first, padsPaid: 3, log: log, forceStage: GameLevelType.third,
            before: map => map.player.transform.position = map.Pad(LockedUnitType.lockedGrapeShop1).transform.position);
        var before = farm.SavedText;
        farm.Run(GameManager.PeriodicSaveSeconds * 2 + 5);
        Assert.True(farm.map.Pad(LockedUnitType.lockedGrapeShop1).isPricePaid);
        farm.scene.SendAppFocus(false);
        farm.scene.End();

        Assert.Equal(before, farm.SavedText);
        Assert.DoesNotContain(log.lines, l => l.StartsWith("saved", StringComparison.Ordinal));
    }
}
