using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Core;

namespace Farm.Game.Customers;

/// <summary>
/// What the customers of every line share: walk to line point 0, then straight to the customer's
/// own place, idle there, and report at the serving place (the last point); move up one place when
/// the line of its unit moves; sent away, walk to the exit, where the line parks it again. A
/// customer counts as arrived strictly within <see cref="ArrivalDistance"/> metres (3D) of its target.
/// </summary>
public abstract class LineCustomer : Component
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

    private Action<UnitType>? _moveForward;

    protected override void Awake()
    {
        customerNavMeshAgent = GetComponent<NavAgent>();
        customerAC = GetComponent<CustomerAnimator>();
        _moveForward = MoveToNextPositionCallBack;
    }

    protected override void OnEnable() => ShopQueueController.Events(scene).onMoveToNextPosition += _moveForward;

    protected override void OnDisable()
    {
        ShopQueueController.Events(scene).onMoveToNextPosition -= _moveForward;
        ResetCustomer();
    }

    protected override void OnDestroy() => ShopQueueController.Events(scene).onMoveToNextPosition -= _moveForward;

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

    public virtual void SetCustomersUnitType(UnitType type) => customersUnitType = type;

    /// <summary>
    /// Keeps the line (not a copy); the serving place is its last point, the customer's own place
    /// is <see cref="PlaceIndex"/>.
    /// </summary>
    public void SetLinePoints(List<Transform> shopLinePointsTrans, int CustomerNumberInLine)
    {
        shopQueuePointsTransform = shopLinePointsTrans;
        targetWayPointIndex = PlaceIndex(shopLinePointsTrans.Count, CustomerNumberInLine);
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
        SentAway();
        scene.services.audio.PlayAt(GameSounds.CustomerHappy, transform.position);
        exitPointArrivedCallBack = callback;
        target = pos;
        customerNavMeshAgent?.SetDestination(pos);
        customerAC?.PlayRunAnimation();
        customerState = CustomerInQueueState.ArrivedExit;
    }

    /// <summary>The index of the customer's own place on a line of <paramref name="count"/> points.</summary>
    protected abstract int PlaceIndex(int count, int numberInLine);

    /// <summary>The customer has reached the serving place, just before it reports there.</summary>
    protected virtual void ReachedServingPlace() { }

    /// <summary>The customer is sent to the exit.</summary>
    protected virtual void SentAway() { }

    /// <summary>The customer is parked: back to the start of the line.</summary>
    protected virtual void ResetCustomer()
    {
        waypointIndex = 0;
        customerState = CustomerInQueueState.OnTheWay;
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
            ReachedServingPlace();
            waitingForShoppingCallBack?.Invoke(true);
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
}
