using Farm.Engine;
using Farm.Game.Buildings;

namespace Farm.Game.Customers;

/// <summary>
/// Connects the seated customers, the bar's stock and the waitress's task manager: a tables-full
/// signal from the table line is held, with a stock check every
/// <see cref="checkingProductsInSeconds"/>, until the bar has stock; then the waitress's task
/// manager is told once. Each table the waitress enters sends one customer away and, with stock,
/// serves one unit.
/// </summary>
public sealed class BarTableController : Component
{
    public QueueControllerInterface? queueController;
    public Action<bool>? tablesFullToBarTaskManagerCallBack;
    public RetailShopController? retailShop;
    /// <summary>Seconds between stock checks while the tables are full.</summary>
    public float checkingProductsInSeconds = 2f;
    public float time;
    public bool allTablesFull;

    public void AreTablesFullWaitingForWaitress(Action<bool> callback) => tablesFullToBarTaskManagerCallBack = callback;

    /// <summary>The waitress reached a table: its front customer leaves, and one unit is served if there is stock.</summary>
    public void WaitressNextToTable()
    {
        queueController?.CustomerBoughtProduct();
        if (retailShop != null && retailShop.IsThereProduct()) retailShop.ProductUsedByTableWaitress();
    }

    protected override void Awake() => queueController = GetComponent<QueueControllerInterface>();

    protected override void Start() => queueController?.CustomerWaitForShopping(_ => allTablesFull = true);

    protected override void Update()
    {
        if (!allTablesFull) return;
        time += clock.deltaTime;
        if (time < checkingProductsInSeconds) return;
        CheckRetailShopStorage();
        time = 0f;
    }

    private void CheckRetailShopStorage()
    {
        if (retailShop == null || !retailShop.IsThereProduct()) return;
        tablesFullToBarTaskManagerCallBack?.Invoke(true);
        allTablesFull = false;
    }
}
