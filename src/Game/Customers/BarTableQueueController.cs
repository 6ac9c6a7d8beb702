using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>
/// The bar's table line: customers go to the seats in turn, sit and drink. Every second customer
/// to sit signals that the tables are full (the waitress is needed); each waitress visit to a
/// table sends the front customer away five seconds later.
/// </summary>
public sealed class BarTableQueueController : BarLineController
{
    /// <summary>Seated arrivals that make one tables-full signal.</summary>
    public const int SeatedPerSignal = 2;

    public Action<bool>? customerWaitForWaitressCallBack;
    public int customerOnTableCount;

    /// <summary>Raised with the line's unit each time a customer leaves; nothing listens.</summary>
    public static event Action<UnitType>? onMoveToNextPosition;

    public override void CustomerWaitForShopping(Action<bool> callback) => customerWaitForWaitressCallBack = callback;

    protected override void CustomerArrived()
    {
        customerOnTableCount++;
        CheckTablesAreFull();
    }

    protected override void CustomerLeft(UnitType unit) => onMoveToNextPosition?.Invoke(unit);

    private void CheckTablesAreFull()
    {
        if (customerOnTableCount < SeatedPerSignal) return;
        customerOnTableCount = 0;
        customerWaitForWaitressCallBack?.Invoke(true);
    }
}
