namespace Farm.Game.Carrying;

/// <summary>The carrier of a staff bag, told when the building it unloads into is full and when the bag is empty again.</summary>
public interface IUnloadPointListener
{
    /// <summary>The bag met a full building.</summary>
    void UnloadPointHasNoSpace();

    /// <summary>The bag emptied itself at that building.</summary>
    void UnloadPointHasSpaceAgain();
}
