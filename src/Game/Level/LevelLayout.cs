using System.Numerics;

namespace Farm.Game.Level;

/// <summary>
/// Where everything stands on the farm, in metres (x east, z north, y up). Zone A is the farmyard,
/// zone B the village north of it, zone C the pasture to the east.
/// </summary>
public static class LevelLayout
{
    // ---- zones and walls ----
    public const float WestX = -14f, SouthZ = -12f, NorthZ = 26f;
    public const float ZoneAEastX = 14f, ZoneANorthZ = 8f, ZoneCEastX = 30f;

    public static readonly Vector3 PlayerStart = new(0f, 0f, -8f);
    public static readonly Vector3 Trash = new(-12f, 0f, -10f);

    // ---- zone A ----
    public static readonly Vector3 GrapeField1 = new(-7f, 0f, -3f);
    public const int GrapeField1Columns = 3, GrapeField1Rows = 4;
    public const float TileSize = 1.4f, TilePitch = 1.6f;

    public static readonly Vector3 GrapeShop = new(7f, 0f, -4f);
    public static readonly Vector3 WineFactory = new(-6f, 0f, 5f);
    public static readonly Vector3 WineShop = new(7f, 0f, 4f);

    // ---- zone B ----
    public static readonly Vector3 Bar = new(0f, 0f, 18f);
    public static readonly Vector3 GrapeField2 = new(-8f, 0f, 15f);

    // ---- zone C ----
    public static readonly Vector3 SheepFarm = new(22f, 0f, 14f);
    public static readonly Vector3 CheeseFactory = new(22f, 0f, 2f);
    public static readonly Vector3 CheeseShop = new(22f, 0f, -7f);

    // ---- pay pads, in the order of the chain ----
    public static readonly Vector3 PadGrapeShop = new(3.5f, 0f, -7f);
    public static readonly Vector3 PadGrapeSeller = new(10.5f, 0f, -8.5f);
    public static readonly Vector3 PadWineFactory = new(-2f, 0f, 2.5f);
    public static readonly Vector3 PadWineShop = new(3f, 0f, 3f);
    public static readonly Vector3 PadWineSeller = new(11f, 0f, 6f);
    public static readonly Vector3 PadCarrier = new(-1.5f, 0f, 6.5f);
    public static readonly Vector3 PadLevel2 = new(2f, 0f, 6.5f);
    public static readonly Vector3 PadFieldStaff = new(-3.5f, 0f, 10f);
    public static readonly Vector3 PadGrapeField2 = new(-8f, 0f, 10.5f);
    public static readonly Vector3 PadBar = new(3.5f, 0f, 11f);
    public static readonly Vector3 PadXmas = new(6f, 0f, 13f);
    public static readonly Vector3 PadLevel3 = new(12f, 0f, 21f);
    public static readonly Vector3 PadSheepFarm = new(18f, 0f, 20f);
    public static readonly Vector3 PadCheeseFactory = new(18f, 0f, 6f);
    public static readonly Vector3 PadCheeseShop = new(18f, 0f, -3f);
}
