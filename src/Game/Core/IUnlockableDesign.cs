namespace Farm.Game.Core;

/// <summary>A pad the game manager can put into its paid state without payment (a forced stage).</summary>
public interface IUnlockableDesign
{
    void UnlockDesign();
}
