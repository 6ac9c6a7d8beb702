using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Customers;

/// <summary>
/// A walking customer of one of the bar's lines: its place is its end point (a serving point or a
/// seat, the line's last point), where it idles for an instant, then drinks facing the end point's
/// direction until its line sends it to the exit. It carries no box.
/// </summary>
public sealed class CustomerInBarQueue : LineCustomer
{
    /// <summary>The rotation the customer was spawned with; restored each time it is parked.</summary>
    public Quaternion originalRotation = Quaternion.Identity;

    protected override void Awake()
    {
        base.Awake();
        // The copy wakes up already posed at its spawn point, before any walking can turn it.
        originalRotation = transform.rotation;
    }

    protected override int PlaceIndex(int count, int numberInLine) => count - 1;

    protected override void ReachedServingPlace()
    {
        customerAC?.PlayDrinkAnimation();
        RotateCustomerToLocalRotation();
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

    protected override void ResetCustomer()
    {
        transform.rotation = originalRotation;
        base.ResetCustomer();
    }
}
