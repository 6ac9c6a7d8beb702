using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// A walking customer of one of the bar's lines: it walks to line point 0, then straight to its
/// end point (a serving point or a seat), where it idles for an instant, then drinks facing the end
/// point's direction until its line sends it to the exit. It carries no box.
/// </summary>
public sealed class CustomerInBarQueue : Component
{
    /// <summary>Metres from the target below which the customer has arrived.</summary>
    public const float ArrivalDistance = 0.5f;

    public List<Transform> shopQueuePointsTransform = new();
    public NavAgent? customerNavMeshAgent;
    public Action<bool>? exitPointArrivedCallBack;
    public Action<bool>? waitingForShoppingCallBack;
    public CustomerAnimator? customerAC;
    public Vector3 target;
    public int waypointIndex;
    public int targetWayPointIndex;
    public int shoppingPointIndex;
    public CustomerInQueueState customerState = CustomerInQueueState.OnTheWay;
    public UnitType customersUnitType = UnitType.none;
    /// <summary>The rotation the customer was spawned with; restored each time it is parked.</summary>
    public Quaternion originalRotation = Quaternion.Identity;

    private Action<UnitType>? _moveForward;

    protected override void Awake()
    {
        customerNavMeshAgent = GetComponent<NavAgent>();
        customerAC = GetComponent<CustomerAnimator>();
        _moveForward = MoveToNextPositionCallBack;
        // The copy wakes up already posed at its spawn point, before any walking can turn it.
        originalRotation = transform.rotation;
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

    public void SetCustomersUnitType(UnitType type) => customersUnitType = type;

    /// <summary>Keeps the list; the customer's place and its serving place are both the last point.</summary>
    public void SetLinePoints(List<Transform> shopLinePointsTrans, int CustomerNumberInLine)
    {
        shopQueuePointsTransform = shopLinePointsTrans;
        targetWayPointIndex = shopLinePointsTrans.Count - 1;
        shoppingPointIndex = shopLinePointsTrans.Count - 1;
    }

    public void GoToDestination()
    {
        target = shopQueuePointsTransform[waypointIndex].position;
        customerNavMeshAgent?.SetDestination(target);
        customerAC?.PlayRunAnimation();
    }

    public void IsCustomerOnWaitingForShopping(Action<bool> callback) => waitingForShoppingCallBack = callback;

    /// <summary>Walks to <paramref name="pos"/>; <paramref name="callback"/> runs on arrival there.</summary>
    public void MoveToExitPoint(Vector3 pos, Action<bool> callback)
    {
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
        if (waypointIndex == targetWayPointIndex)
        {
            customerState = CustomerInQueueState.ArrivedTarget;
            customerAC?.PlayIdleAnimation();
        }
        if (waypointIndex == shoppingPointIndex)
        {
            customerAC?.PlayDrinkAnimation();
            waitingForShoppingCallBack?.Invoke(true);
            RotateCustomerToLocalRotation();
        }
        waypointIndex = targetWayPointIndex;
    }

    /// <summary>
    /// Faces the end point's direction: upright, turned by the end point's local yaw. The agent stops
    /// where it stands (already within the arrival distance), so its last steps do not turn the
    /// customer back towards the way it walked.
    /// </summary>
    private void RotateCustomerToLocalRotation()
    {
        customerNavMeshAgent?.ResetPath();
        var endPoint = shopQueuePointsTransform[shoppingPointIndex];
        transform.rotation = MathX.Yaw(endPoint.localEulerAngles.Y);
    }

    private void MoveToNextPositionCallBack(UnitType unit)
    {
        if (unit != customersUnitType || customerState == CustomerInQueueState.ArrivedExit) return;
        customerState = CustomerInQueueState.OnTheWay;
        targetWayPointIndex++;
        UpdateDestination();
    }

    private void ResetCustomer()
    {
        transform.rotation = originalRotation;
        waypointIndex = 0;
        customerState = CustomerInQueueState.OnTheWay;
    }
}
