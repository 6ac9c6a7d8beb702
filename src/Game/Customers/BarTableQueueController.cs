using Farm.Engine;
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

    /// <summary>The notices of the lines of this kind in <paramref name="scene"/>.</summary>
    public static BarTableQueueControllerEvents Events(Scene scene) => scene.GetOrAdd<BarTableQueueControllerEvents>();

    public override void CustomerWaitForShopping(Action<bool> callback) => customerWaitForWaitressCallBack = callback;

    protected override void CustomerArrived()
    {
        customerOnTableCount++;
        CheckTablesAreFull();
    }

    protected override void CustomerLeft(UnitType unit) => Events(scene).RaiseMoveToNextPosition(unit);

    private void CheckTablesAreFull()
    {
        if (customerOnTableCount < SeatedPerSignal) return;
        customerOnTableCount = 0;
        customerWaitForWaitressCallBack?.Invoke(true);
    }
}
