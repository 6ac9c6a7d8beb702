using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>
/// The line of customers in front of a retail shop's counter. It owns a pool of seven customers
/// made before its first frame, sends them in one per second until the line is full, tells the
/// shop each time one reaches the counter and, after a sale, sends the front one to the exit while
/// the rest move up one place. A customer back in the pool goes straight into a line that is short
/// (a departure found the pool empty), so a line never stays short. Customers are never created or
/// destroyed during play.
/// </summary>
public sealed class ShopQueueController : Component, QueueControllerInterface
{
    /// <summary>Customers made for the pool, once.</summary>
    public const int PoolSize = 7;

    /// <summary>Seconds between two customers sent into the line.</summary>
    public const float SpawnIntervalSeconds = 1f;

    /// <summary>Line points: index 0 the entry point, the last one the place at the counter.</summary>
    public List<Transform> shopLinePointsTransform = new();
    public Template[] shopCustomers = Array.Empty<Template>();
    public Transform? shopCustomerInstantiateTransform;
    public Transform? shopCustomerExitTransform;
    public Action<bool>? customerWaitForShoppingCallBack;
    public UnitType unitType = UnitType.none;
    public Queue<GameObject> customersInLine = new();
    public Queue<GameObject> customerInShopLinePool = new();
    public int customerCount;
    public int maxCustomerCount;

    /// <summary>The notices of the shop lines of <paramref name="scene"/>.</summary>
    public static ShopQueueControllerEvents Events(Scene scene) => scene.GetOrAdd<ShopQueueControllerEvents>();

    // Made once: the forwarder every customer reports its counter arrival through, and one
    // return-to-pool callback per pooled customer, so a sale allocates nothing.
    private Action<bool>? _forwardToShop;
    private readonly Dictionary<GameObject, Action<bool>> _returnToPool = new();

    public void SetUnitType(UnitType unit) => unitType = unit;

    public void CustomerWaitForShopping(Action<bool> callback) => customerWaitForShoppingCallBack = callback;

    /// <summary>The front customer was served: it leaves at once. Does nothing on an empty line.</summary>
    public void CustomerBoughtProduct()
    {
        if (customersInLine.Count == 0) return;
        DequeueFirstCustomerInLine();
    }

    protected override void Awake()
    {
        _forwardToShop = _ => customerWaitForShoppingCallBack?.Invoke(true);
    }

    protected override void Start()
    {
        CreateCustomerToPool();
    }

    private void CreateCustomerToPool()
    {
        var spawnPos = SpawnPosition();
        for (var i = 0; i < PoolSize && shopCustomers.Length > 0; i++)
        {
            var customer = scene.Spawn(ChooseRandomCustomer(), spawnPos, Quaternion.Identity, transform);
            customer.SetActive(false);
            _returnToPool[customer] = _ => AddThisCustomerToPoolBack(customer);
            customerInShopLinePool.Enqueue(customer);
        }
        maxCustomerCount = shopLinePointsTransform.Count - 1;
        StartRoutine(SpawnCustomers());
    }

    private Template ChooseRandomCustomer() => shopCustomers[scene.services.random.Range(0, shopCustomers.Length)];

    private IEnumerator<Wait> SpawnCustomers()
    {
        for (var i = 0; i < maxCustomerCount; i++)
        {
            UseCustomerFromPool();
            yield return Wait.Seconds(SpawnIntervalSeconds);
        }
    }

    private void UseCustomerFromPool()
    {
        // A line never holds more customers than it has places.
        if (customerInShopLinePool.Count == 0 || customerCount >= maxCustomerCount) return;
        var go = customerInShopLinePool.Dequeue();
        customerCount++;
        go.SetActive(true);
        var customer = go.GetComponent<CustomerInShopQueue>();
        if (customer != null)
        {
            customer.SetCustomersUnitType(unitType);
            customer.SetLinePoints(shopLinePointsTransform, customerCount);
            customer.GoToDestination();
            customer.IsCustomerOnWaitingForShopping(_forwardToShop!);
        }
        customersInLine.Enqueue(go);
    }

    private void DequeueFirstCustomerInLine()
    {
        var go = customersInLine.Dequeue();
        go.GetComponent<CustomerInShopQueue>()?.MoveToExitPoint(ExitPosition(), _returnToPool[go]);
        customerCount--;
        MoveCustomerNextInLine();
        UseCustomerFromPool();
    }

    private void MoveCustomerNextInLine() => Events(scene).RaiseMoveToNextPosition(unitType);

    private void AddThisCustomerToPoolBack(GameObject customer)
    {
        customer.transform.position = SpawnPosition();
        customerInShopLinePool.Enqueue(customer);
        customer.SetActive(false);
        // A departure that found the pool empty left the line short: it is made good now.
        if (customerCount < maxCustomerCount) UseCustomerFromPool();
    }

    private Vector3 SpawnPosition() => shopCustomerInstantiateTransform?.position ?? transform.position;
    private Vector3 ExitPosition() => shopCustomerExitTransform?.position ?? SpawnPosition();
}
