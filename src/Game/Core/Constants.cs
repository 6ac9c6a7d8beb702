namespace Farm.Game.Core;

/// <summary>Shared text values.</summary>
public static class Constants
{
    /// <summary>The tag of the player character.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The tag of every coin.</summary>
    public const string CoinTag = "Coin";

    /// <summary>A key prefix for per-unit grid entries (not used with the preference store).</summary>
    public const string keyUnitGrid = "Grid-";
}

/// <summary>The scene tags the code compares.</summary>
public static class Tags
{
    public const string Player = Constants.PlayerTag;
    public const string Coin = Constants.CoinTag;
    public const string PlayerDetector = "PlayerDetector";
    public const string CropField = "CropField";
    public const string ProductBox = "ProductBox";
    public const string ProductBoxGrid = "ProductBoxGrid";
    public const string GrapeToWineFactory = "GrapeToWineFactory";
    public const string WineRetailShop = "WineRetailShop";
    public const string GrapeRetailShop = "GrapeRetailShop";
    public const string CafeBar = "CafeBar";
    public const string Bar1TableWaitress = "Bar1TableWaitress";

    /// <summary>Whether a tag marks a building's unload volume (the bag treats all four alike).</summary>
    public static bool IsUnloadTag(string tag) =>
        tag == GrapeToWineFactory || tag == WineRetailShop || tag == GrapeRetailShop || tag == CafeBar;
}

/// <summary>Animation state, parameter and layer names of the human figures.</summary>
public static class AnimationNames
{
    public const string Run = "Run";
    public const string Idle = "Idle";
    public const string Drink = "Drink";
    public const string SitAndTalk = "SitAndTalk";
    public const string MoveSpeed = "moveSpeed";
    public const int SowLayer = 1;
    public const int WaterLayer = 2;
    public const int HarvestLayer = 3;
}
