namespace Farm.Game.Core;

/// <summary>The level stage of the map; its integer value is what the save file stores.</summary>
public enum GameLevelType
{
    /// <summary>No stage: a pad with this upgrade changes no stage; a forced stage of none is normal play.</summary>
    none = 0,
    /// <summary>The first stage of a new game.</summary>
    zero = 1,
    first = 2,
    second = 3,
    /// <summary>The last stage.</summary>
    third = 4,
}
