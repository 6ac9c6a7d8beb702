namespace Farm.Game.Core;

/// <summary>The kind of a carried product box.</summary>
public enum ProductType
{
    GrapeBox = 0,
    VinoBottleBox = 1,
    MilkBottleBox = 2,
    CheeseBox = 3,
}
