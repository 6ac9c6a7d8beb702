using Farm.Game.Core;

namespace Farm.Game.Tests.Level;

/// <summary>A designer's forced stage keeps its layout when a pad of an earlier stage is paid in that run.</summary>
public sealed class ForcedLayoutTests
{
    [Theory]
    [InlineData(GameLevelType.third)]
    [InlineData(GameLevelType.second)]
    public void Paying_an_earlier_stages_pad_leaves_the_forced_fences_and_stage_pads_as_they_are(GameLevelType forced)
    {
        using var farm = new SavedFarm(GameLevelType.zero, 0, forceStage: forced,
            before: map => map.player.transform.position = map.Pad(LockedUnitType.lockedGrapeShop1).transform.position);
        var map = farm.map;
        bool[] Layout() => new[]
        {
            map.fences[0].activeSelf, map.fences[1].activeSelf, map.fences[2].activeSelf,
            map.Pad(LockedUnitType.lockedStaffWineFacToShop1).gameObject.activeSelf,
            map.Pad(LockedUnitType.lockedLevel2).gameObject.activeSelf,
            map.Pad(LockedUnitType.lockedLevel3).gameObject.activeSelf,
        };
        var forcedLayout = Layout();
        Assert.False(forcedLayout[0]); // the farmyard's north fence is open

        farm.Run(3);
        Assert.True(map.Pad(LockedUnitType.lockedGrapeShop1).isPricePaid);
        // The winery's pad sets stage first.
        map.player.transform.position = map.Pad(LockedUnitType.lockedWineryFactory1).transform.position;
        farm.Run(4);
        Assert.True(map.Pad(LockedUnitType.lockedWineryFactory1).isPricePaid);

        Assert.Equal(GameLevelType.first, map.gameManager.GetGameLevelType());
        Assert.Equal(forcedLayout, Layout());
        Assert.True(map.Pad(LockedUnitType.lockedLevel2).isPricePaid);
        Assert.True(map.Pad(LockedUnitType.lockedLevel2).unlockedUnit!.activeInHierarchy); // the village stays open
    }
}
