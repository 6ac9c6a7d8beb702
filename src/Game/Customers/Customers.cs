/*
 * Holds the state of a customer walking in a shop line or a bar line, and the component that
 * carries the customers' Animator. The two customer classes share no base but Component, so fields
 * common to both are declared twice and must be changed in both places. Each refers to its
 * CustomerAnimator through customerAC.
 */
using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>A walking customer of a retail shop's line.</summary>
public sealed class CustomerInShopQueue : Component
{
    /// <summary>
    /// Starts empty rather than null: Count can be read at once, but even index 0 throws until
    /// points are present.
    /// </summary>
    public List<Transform> shopQueuePointsTransform = new();
    public NavAgent? customerNavMeshAgent;
    public Action<bool>? exitPointArrivedCallBack;
    public Action<bool>? waitingForShoppingCallBack;
    public CustomerAnimator? customerAC;
    public GameObject? customerBoxGO;
    public List<GameObject> customerBoxGOs = new();
    public Vector3 target;
    public int waypointIndex;
    public int targetWayPointIndex;
    public int shoppingPointIndex;
    public CustomerInQueueState customerState = CustomerInQueueState.OnTheWay;
    public UnitType customersUnitType = UnitType.none;

    public void SetCustomersUnitType(UnitType type) => throw new NotImplementedException();
    /// <summary>
    /// ShopQueueController raises its customer count before passing it here, so numbers start at 1:
    /// a line of 8 points gives 1 to 7.
    /// </summary>
    public void SetLinePoints(List<Transform> shopLinePointsTrans, int CustomerNumberInLine) => throw new NotImplementedException();
    public void GoToDestination() => throw new NotImplementedException();
    public void IsCustomerOnWaitingForShopping(Action<bool> callback) => throw new NotImplementedException();
    /// <summary>
    /// ShopQueueController passes a callback made for this one customer, which returns it to the
    /// pool and ignores the bool.
    /// </summary>
    public void MoveToExitPoint(Vector3 pos, Action<bool> callback) => throw new NotImplementedException();
}

/// <summary>A walking customer of one of the bar's lines.</summary>
public sealed class CustomerInBarQueue : Component
{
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
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is not a valid rotation.
    /// </summary>
    public Quaternion originalRotation = Quaternion.Identity;

    public void SetCustomersUnitType(UnitType type) => throw new NotImplementedException();
    public void SetLinePoints(List<Transform> shopLinePointsTrans, int CustomerNumberInLine) => throw new NotImplementedException();
    public void GoToDestination() => throw new NotImplementedException();
    public void IsCustomerOnWaitingForShopping(Action<bool> callback) => throw new NotImplementedException();
    public void MoveToExitPoint(Vector3 pos, Action<bool> callback) => throw new NotImplementedException();
}

/// <summary>The customers' animation driver.</summary>
public sealed class CustomerAnimator : Component
{
    /// <summary>
    /// Null until assigned, so check it before use.
    /// </summary>
    public Animator? customerAnimator;

    public void PlayRunAnimation() => throw new NotImplementedException();
    public void PlayIdleAnimation() => throw new NotImplementedException();
    public void PlayDrinkAnimation() => throw new NotImplementedException();
    public void PlaySitAndTalkAnimation() => throw new NotImplementedException();
}
