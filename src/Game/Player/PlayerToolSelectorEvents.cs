using Farm.Game.Fields;

namespace Farm.Game.Player;

/// <summary>The player's comings and goings at crop fields in one scene; reach it with <see cref="PlayerToolSelector.Events"/>. The HUD listens.</summary>
public sealed class PlayerToolSelectorEvents
{
    /// <summary>The player entered the volume of a crop field.</summary>
    public event Action<CropField>? onCropFieldEntered;

    /// <summary>The player left a crop field's volume (before the tool is deselected).</summary>
    public event Action? onCropFieldLeft;

    internal void RaiseCropFieldEntered(CropField field) => onCropFieldEntered?.Invoke(field);

    internal void RaiseCropFieldLeft() => onCropFieldLeft?.Invoke();
}
