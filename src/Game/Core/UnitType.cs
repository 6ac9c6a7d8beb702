namespace Farm.Game.Core;

/// <summary>A unit (building or field). The enumerator name keys the building's saved stock.</summary>
public enum UnitType
{
    none = 0,
    /// <summary>The grape-to-wine factory.</summary>
    WineFactory1 = 1,
    RetailWineShop1 = 2,
    RetailGrapeShop1 = 3,
    grapeField1 = 4,
    /// <summary>The bar with tables.</summary>
    Bar1 = 5,
    CheeseFactory1 = 6,
    RetailCheeseShop1 = 7,
}
