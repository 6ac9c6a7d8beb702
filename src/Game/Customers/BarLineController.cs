using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>
/// What the bar's two lines share: a pool of four customers made once, sent one a second along the
/// line points to the next end point in turn (a serving point at the counter, or a seat), and a
/// served customer leaving five seconds after the sale, back to the pool at the exit, and straight
/// into the line again when a departure that found the pool empty left it short. The lines
/// differ only in what a customer's arrival at its end point means (<see cref="CustomerArrived"/>).
/// </summary>
public abstract class BarLineController : Component, QueueControllerInterface
{
    /// <summary>Customers made for the pool, once.</summary>
    public const int PoolSize = 4;

    /// <summary>Seconds between two customers sent into the line.</summary>
    public const float SpawnIntervalSeconds = 1f;

    /// <summary>Seconds a served customer stays before it leaves.</summary>
    public const float DepartureDelaySeconds = 5f;

    public List<Transform> shopLinePointsTransform = new();
    public Template[] shopCustomers = Array.Empty<Template>();
    public Transform? shopCustomerInstantiateTransform;
    public Transform? shopCustomerExitTransform;
    /// <summary>The end points (serving points or seats), each facing the way a customer there looks.</summary>
    public Transform[] interactWithBarmenPoints = Array.Empty<Transform>();
    public UnitType untiType = UnitType.none;
    public Queue<GameObject> customersInLine = new();
    public Queue<GameObject> customerInShopLinePool = new();
    public int customerCount;
    public int maxCustomerCount;
    public int interactBarmenPointCounter;

    private Action<bool>? _arrived;
    private DelayedCall? _departure;
    private readonly Dictionary<GameObject, Action<bool>> _returnToPool = new();
    // Each pooled customer keeps its own list of line points plus end point, refilled on every use.
    private readonly Dictionary<GameObject, List<Transform>> _customerLines = new();

    public void SetUnitType(UnitType unit) => untiType = unit;

    public abstract void CustomerWaitForShopping(Action<bool> callback);

    /// <summary>The front customer was served: it leaves <see cref="DepartureDelaySeconds"/> later.</summary>
    public void CustomerBoughtProduct() =>
        StartRoutine((_departure ??= new DelayedCall(DepartureDelaySeconds, SendCustomerExitPoint)).Next());

    /// <summary>A customer has reached its end point.</summary>
    protected abstract void CustomerArrived();

    /// <summary>Raises the line's own "a customer left" event with its unit.</summary>
    protected abstract void CustomerLeft(UnitType unit);

    protected override void Awake()
    {
        _arrived = _ => CustomerArrived();
    }

    protected override void Start()
    {
        CreateCustomerToPool();
    }

    private void CreateCustomerToPool()
    {
        var spawn = shopCustomerInstantiateTransform ?? transform;
        for (var i = 0; i < PoolSize && shopCustomers.Length > 0; i++)
        {
            var customer = scene.Spawn(ChooseRandomCustomer(), spawn.position, spawn.rotation, transform);
            customer.SetActive(false);
            _returnToPool[customer] = _ => AddThisCustomerToPoolBack(customer);
            _customerLines[customer] = new List<Transform>(shopLinePointsTransform.Count + 1);
            customerInShopLinePool.Enqueue(customer);
        }
        maxCustomerCount = interactWithBarmenPoints.Length;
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
        var customer = go.GetComponent<CustomerInBarQueue>();
        customer?.SetCustomersUnitType(untiType);
        customer?.SetLinePoints(CreateShopLineWithEndPoints(go), customerCount);
        customer?.GoToDestination();
        SetNextBarmenPoint();
        customer?.IsCustomerOnWaitingForShopping(_arrived!);
        customersInLine.Enqueue(go);
    }

    /// <summary>The line points in order, then the end point whose turn it is.</summary>
    private List<Transform> CreateShopLineWithEndPoints(GameObject customer)
    {
        var line = _customerLines[customer];
        line.Clear();
        line.AddRange(shopLinePointsTransform);
        line.Add(interactWithBarmenPoints[interactBarmenPointCounter]);
        return line;
    }

    private void SetNextBarmenPoint()
    {
        interactBarmenPointCounter++;
        if (interactBarmenPointCounter >= interactWithBarmenPoints.Length) interactBarmenPointCounter = 0;
    }

    /// <summary>Sends the front customer away, once its delay is over; a line that has emptied meanwhile is left alone.</summary>
    private void SendCustomerExitPoint()
    {
        if (customersInLine.Count > 0) DequeueFirstCustomerInLine();
    }

    private void DequeueFirstCustomerInLine()
    {
        var go = customersInLine.Dequeue();
        go.GetComponent<CustomerInBarQueue>()?.MoveToExitPoint(ExitPosition(), _returnToPool[go]);
        customerCount--;
        CustomerLeft(untiType);
        UseCustomerFromPool();
    }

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
