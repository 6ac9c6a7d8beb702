using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>
/// The bar's counter line: customers go to the serving points in turn and drink there until the
/// bar's shop serves them (the shop's callback is invoked at each arrival).
/// </summary>
public sealed class BarQueueController : BarLineController
{
    public Action<bool>? customerWaitForShoppingCallBack;

    /// <summary>The notices of the lines of this kind in <paramref name="scene"/>.</summary>
    public static BarQueueControllerEvents Events(Scene scene) => scene.GetOrAdd<BarQueueControllerEvents>();

    public override void CustomerWaitForShopping(Action<bool> callback) => customerWaitForShoppingCallBack = callback;

    protected override void CustomerArrived() => customerWaitForShoppingCallBack?.Invoke(true);

    protected override void CustomerLeft(UnitType unit) => Events(scene).RaiseMoveToNextPosition(unit);
}
