using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Player;

/// <summary>
/// The player's selected tool and the tint of the tool buttons' images. Pressing the selected
/// tool's button again deselects it; leaving a crop field always deselects. While the character
/// stands in a field's volume the HUD shows the buttons that fit the field.
/// </summary>
public sealed class PlayerToolSelector : Component
{
    public PlayerTool activeTool = PlayerTool.None;

    /// <summary>The tool buttons' images, indexed by tool value (index 0 is only ever turned white).</summary>
    public UiImage?[] toolImages = new UiImage?[4];

    /// <summary>Tint of the selected tool's image; always opaque.</summary>
    public Color selectedToolColor = Color.Green;

    /// <summary>The notices of the player's visits to crop fields in <paramref name="scene"/>.</summary>
    public static PlayerToolSelectorEvents Events(Scene scene) => scene.GetOrAdd<PlayerToolSelectorEvents>();

    /// <summary>Raised with the new tool after every selection and deselection.</summary>
    public event Action<PlayerTool>? onToolSelected;

    protected override void Start()
    {
        activeTool = PlayerTool.None;
        selectedToolColor = selectedToolColor.WithAlpha(1f);
    }

    /// <summary>Called by the HUD's tool buttons with 1 (sow), 2 (water) or 3 (harvest).</summary>
    public void SelectTool(int toolIndex)
    {
        // Only the tools the HUD knows; anything else would become a tool that no ability has.
        if (toolIndex < (int)PlayerTool.None || toolIndex > (int)PlayerTool.Harvest) return;

        if (toolIndex == (int)activeTool)
        {
            Deselect();
            return;
        }

        activeTool = (PlayerTool)toolIndex;
        for (var i = 0; i < toolImages.Length; i++)
        {
            var image = toolImages[i];
            if (image != null) image.color = i == toolIndex ? selectedToolColor : Color.White;
        }
        onToolSelected?.Invoke(activeTool);
        Log(ToolLines[toolIndex] ??= "active tool : " + activeTool);
    }

    /// <summary>The log line of each tool, made on its first selection.</summary>
    private static readonly string?[] ToolLines = new string?[(int)PlayerTool.Harvest + 1];

    private void Deselect()
    {
        var index = (int)activeTool;
        if (index < toolImages.Length && toolImages[index] is { } image) image.color = Color.White;
        activeTool = PlayerTool.None;
        onToolSelected?.Invoke(PlayerTool.None);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        var field = other.GetComponent<CropField>();
        if (field != null) Events(scene).RaiseCropFieldEntered(field);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        Events(scene).RaiseCropFieldLeft();
        Deselect();
    }
}
