using Farm.Engine;

namespace Farm.Game;

/// <summary>One bar table's volume: tells its controller when the waitress walks in.</summary>
public sealed class BarTable : Component
{
    public BarTableController? barTableController;
}

/// <summary>Connects the seated customers, the bar's stock and the waitress's task manager.</summary>
public sealed class BarTableController : Component
{
    public QueueControllerInterface? queueController;
    public Action<bool>? tablesFullToBarTaskManagerCallBack;
    public RetailShopController? retailShop;
    public float checkingProductsInSeconds = 2f;
    public float time;
    public bool allTablesFull;

    public void AreTablesFullWaitingForWaitress(Action<bool> callback) => throw new NotImplementedException();
    public void WaitressNextToTable() => throw new NotImplementedException();
}
