namespace Farm.Game.Core;

/// <summary>Who carries a bag.</summary>
public enum BagCarrierType
{
    Player = 0,
    CarryStaff = 1,
    FieldStaff = 2,
}
