using Farm.Engine;

namespace Farm.Game;

/// <summary>The player's selected tool and the tint of the tool buttons.</summary>
public sealed class PlayerToolSelector : Component
{
    public PlayerTool activeTool = PlayerTool.None;
    public UiImage?[] toolImages = new UiImage?[4];
    public Color selectedToolColor = Color.Green;

    /// <summary>Raised with the new tool after every selection and deselection.</summary>
    public event Action<PlayerTool>? onToolSelected;

    public void SelectTool(int toolIndex) => throw new NotImplementedException();

}
