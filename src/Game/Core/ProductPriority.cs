namespace Farm.Game.Core;

/// <summary>Which storage slot of a building a product kind fills.</summary>
public enum ProductPriority
{
    main = 0,
    second = 1,
}
