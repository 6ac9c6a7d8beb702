using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>The bar counter lines' notices in one scene; reach it with <see cref="BarQueueController.Events"/>.</summary>
public sealed class BarQueueControllerEvents
{
    /// <summary>Raised with the line's unit each time a customer leaves; nothing listens.</summary>
    public event Action<UnitType>? onMoveToNextPosition;

    internal void RaiseMoveToNextPosition(UnitType unit) => onMoveToNextPosition?.Invoke(unit);
}
