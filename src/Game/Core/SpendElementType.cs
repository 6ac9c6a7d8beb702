namespace Farm.Game.Core;

/// <summary>The currency a pay pad takes.</summary>
public enum SpendElementType
{
    /// <summary>Coins.</summary>
    money = 0,
    diamond = 1,
}
