using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>The shop lines' notices in one scene; reach it with <see cref="ShopQueueController.Events"/>.</summary>
public sealed class ShopQueueControllerEvents
{
    // Customers subscribe whenever they are sent into a line and leave when they go back to the
    // pool: kept in a list, so that a sale allocates nothing.
    private readonly EventListeners<UnitType> _moveListeners = new();

    /// <summary>Raised with the line's unit each time a customer leaves a shop line.</summary>
    public event Action<UnitType>? onMoveToNextPosition
    {
        add => _moveListeners.Add(value);
        remove => _moveListeners.Remove(value);
    }

    /// <summary>Customers listening now (for checks).</summary>
    internal int moveListenerCount => _moveListeners.count;

    internal void RaiseMoveToNextPosition(UnitType unit) => _moveListeners.Raise(unit);
}
