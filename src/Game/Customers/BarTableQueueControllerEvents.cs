using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>The bar table lines' notices in one scene; reach it with <see cref="BarTableQueueController.Events"/>.</summary>
public sealed class BarTableQueueControllerEvents
{
    /// <summary>Raised with the line's unit each time a customer leaves; nothing listens.</summary>
    public event Action<UnitType>? onMoveToNextPosition;

    internal void RaiseMoveToNextPosition(UnitType unit) => onMoveToNextPosition?.Invoke(unit);
}
