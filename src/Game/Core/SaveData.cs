/*
 * Holds the player's progress in plain mutable objects, which SaveJson writes out as the save
 * file's JSON and fills again on reading, with no range check on the counts.
 */
namespace Farm.Game.Core;

/// <summary>The save record: the player's whole progress.</summary>
public sealed class SaveData
{
    public GameLevelType gamelevelType = GameLevelType.zero;
    /// <summary>
    /// SaveJson.TryRead fills a new record, so a file without the "coins" key loads as 20 coins.
    /// </summary>
    public int coins = 20;
    public int diamonds;
    public List<string> unlockedUnitTypesList = new();
    public List<SaveUnit> unitsList = new();

    /// <summary>The rich record of level test mode.</summary>
    public void SetTestSaveData()
    {
        // Overwrites three values in place; both lists keep what they already hold.
        diamonds = 50;
        gamelevelType = GameLevelType.third;
        coins = 5000;
    }
}

/// <summary>One building's stored counts in the save record.</summary>
public sealed class SaveUnit
{
    public string unitName;
    /// <summary>
    /// Can be negative after a load, since the reader accepts any 32-bit whole number.
    /// </summary>
    public int unitStoredProductCount;
    public int unitStoredProductCountOnGrid;

    public SaveUnit(string _unitName, int _unitStoredProductCount, int _unitStoredProductCountOnGrid)
    {
        unitName = _unitName;
        unitStoredProductCount = _unitStoredProductCount;
        unitStoredProductCountOnGrid = _unitStoredProductCountOnGrid;
    }

    public int GetStoredProductCount() => unitStoredProductCount;
    public void SetStoredProductCount(int productCount) => unitStoredProductCount = productCount;
    public int GetStoredProductCountOnGrid() => unitStoredProductCountOnGrid;
    public void SetStoredProductCountOnGrid(int productCountOnGrid) => unitStoredProductCountOnGrid = productCountOnGrid;
}
