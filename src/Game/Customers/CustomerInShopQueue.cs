using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// A walking customer of a retail shop's line. It walks to line point 0, then straight to its own
/// place; the counter place reports to the shop. Sent away, it shows the box of the shop's product
/// and walks to the exit, where its line parks it again. It counts as arrived strictly within
/// <see cref="ArrivalDistance"/> metres (3D) of its target.
/// </summary>
public sealed class CustomerInShopQueue : Component
{
    /// <summary>Metres from the target below which the customer has arrived.</summary>
    public const float ArrivalDistance = 0.5f;

    public List<Transform> shopQueuePointsTransform = new();
    public NavAgent? customerNavMeshAgent;
    public Action<bool>? exitPointArrivedCallBack;
    public Action<bool>? waitingForShoppingCallBack;
    public CustomerAnimator? customerAC;
    public GameObject? customerBoxGO;
    /// <summary>The box children, inactive: 0 wine, 1 grape, 2 cheese.</summary>
    public List<GameObject> customerBoxGOs = new();
    public Vector3 target;
    public int waypointIndex;
    public int targetWayPointIndex;
    public int shoppingPointIndex;
    public CustomerInQueueState customerState = CustomerInQueueState.OnTheWay;
    public UnitType customersUnitType = UnitType.none;

    private Action<UnitType>? _moveForward;

    protected override void Awake()
    {
        customerNavMeshAgent = GetComponent<NavAgent>();
        customerAC = GetComponent<CustomerAnimator>();
        _moveForward = MoveToNextPositionCallBack;
    }

    protected override void OnEnable() => ShopQueueController.onMoveToNextPosition += _moveForward;

    protected override void OnDisable()
    {
        ShopQueueController.onMoveToNextPosition -= _moveForward;
        ResetCustomer();
    }

    protected override void OnDestroy() => ShopQueueController.onMoveToNextPosition -= _moveForward;

    protected override void Update()
    {
        var arrived = Vector3.Distance(transform.position, target) < ArrivalDistance;
        if (!arrived) return;
        if (customerState == CustomerInQueueState.ArrivedExit)
        {
            exitPointArrivedCallBack?.Invoke(true);
            return;
        }
        if (customerState != CustomerInQueueState.ArrivedTarget) UpdateDestination();
    }

    /// <summary>Keeps the line's unit and picks the box of the shop's product (none for other units).</summary>
    public void SetCustomersUnitType(UnitType type)
    {
        customersUnitType = type;
        var index = type switch
        {
            UnitType.RetailWineShop1 => 0,
            UnitType.RetailGrapeShop1 => 1,
            UnitType.RetailCheeseShop1 => 2,
            _ => -1,
        };
        if (index >= 0 && index < customerBoxGOs.Count) customerBoxGO = customerBoxGOs[index];
    }

    /// <summary>Keeps the line (not a copy); the customer's place is count − its number in line.</summary>
    public void SetLinePoints(List<Transform> shopLinePointsTrans, int CustomerNumberInLine)
    {
        shopQueuePointsTransform = shopLinePointsTrans;
        targetWayPointIndex = shopLinePointsTrans.Count - CustomerNumberInLine;
        shoppingPointIndex = shopLinePointsTrans.Count - 1;
    }

    public void GoToDestination()
    {
        target = shopQueuePointsTransform[waypointIndex].position;
        customerNavMeshAgent?.SetDestination(target);
        customerAC?.PlayRunAnimation();
    }

    public void IsCustomerOnWaitingForShopping(Action<bool> callback) => waitingForShoppingCallBack = callback;

    /// <summary>Shows the box and walks to <paramref name="pos"/>; <paramref name="callback"/> runs on arrival there.</summary>
    public void MoveToExitPoint(Vector3 pos, Action<bool> callback)
    {
        ShowBox();
        exitPointArrivedCallBack = callback;
        target = pos;
        customerNavMeshAgent?.SetDestination(pos);
        customerAC?.PlayRunAnimation();
        customerState = CustomerInQueueState.ArrivedExit;
    }

    private void UpdateDestination()
    {
        IterateWayPointIndex();
        if (customerState != CustomerInQueueState.ArrivedTarget) GoToDestination();
    }

    private void IterateWayPointIndex()
    {
        if (waypointIndex == shoppingPointIndex) waitingForShoppingCallBack?.Invoke(true);
        if (waypointIndex == targetWayPointIndex)
        {
            customerState = CustomerInQueueState.ArrivedTarget;
            customerAC?.PlayIdleAnimation();
        }
        waypointIndex = targetWayPointIndex;
    }

    private void MoveToNextPositionCallBack(UnitType unit)
    {
        if (unit != customersUnitType || customerState == CustomerInQueueState.ArrivedExit) return;
        customerState = CustomerInQueueState.OnTheWay;
        targetWayPointIndex++;
        UpdateDestination();
    }

    private void ShowBox() => customerBoxGO?.SetActive(true);
    private void HideBox() => customerBoxGO?.SetActive(false);

    private void ResetCustomer()
    {
        waypointIndex = 0;
        customerState = CustomerInQueueState.OnTheWay;
        HideBox();
    }
}
