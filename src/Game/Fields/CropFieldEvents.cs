using Farm.Game.Core;

namespace Farm.Game.Fields;

/// <summary>The crop fields' notices in one scene; reach it with <see cref="CropField.Events"/>.</summary>
public sealed class CropFieldEvents
{
    /// <summary>The field's last tile was sown.</summary>
    public event Action<CropField>? onFullySown;

    /// <summary>The field's last tile was watered.</summary>
    public event Action<CropField>? onFullyWatered;

    /// <summary>The field's last tile was harvested.</summary>
    public event Action<CropField>? onFullyHarvested;

    /// <summary>The field's last box reached its carrier and the field is empty again; with the field's unit.</summary>
    public event Action<UnitType>? onFullyGrabbed;

    internal void RaiseFullySown(CropField field) => onFullySown?.Invoke(field);

    internal void RaiseFullyWatered(CropField field) => onFullyWatered?.Invoke(field);

    internal void RaiseFullyHarvested(CropField field) => onFullyHarvested?.Invoke(field);

    internal void RaiseFullyGrabbed(UnitType unit) => onFullyGrabbed?.Invoke(unit);
}
