namespace Farm.Game.Core;

/// <summary>The tool the player holds; also the index of its HUD button and tool image.</summary>
public enum PlayerTool
{
    None = 0,
    Sow = 1,
    Water = 2,
    Harvest = 3,
}
