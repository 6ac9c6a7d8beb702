using Farm.Game.Core;

namespace Farm.Game.Buildings;

/// <summary>The contract between a shop (or the bar tables) and its line of customers: the buildings state it, the lines keep it.</summary>
public interface QueueControllerInterface
{
    /// <summary>Tells the line which unit it serves.</summary>
    void SetUnitType(UnitType unit);

    /// <summary>The front customer has been served.</summary>
    void CustomerBoughtProduct();

    /// <summary>Registers the one callback the line invokes each time a customer is ready to be served.</summary>
    void CustomerWaitForShopping(Action<bool> callback);
}
