namespace Farm.Game.Core;

/// <summary>The identity of a pay pad; the enumerator name is what the unlock registry stores.</summary>
public enum LockedUnitType
{
    lockedGrapeShop1 = 0,
    lockedGrapeSeller1 = 1,
    lockedWineShop1 = 2,
    lockedWineSeller1 = 3,
    lockedWineryFactory1 = 4,
    lockedLevel2 = 5,
    lockedStaffWineFacToShop1 = 6,
    lockedFieldStaff1 = 7,
    lockedGrapeField2 = 8,
    lockedBar1Upgrade = 9,
    lockedXmasUpgrade1 = 10,
    lockedLevel3 = 11,
    lockedSheepFarm1 = 12,
    lockedCheeseFactory1 = 13,
    lockedCheeseShop1 = 14,
}
