using Farm.Engine;

namespace Farm.Game;

/// <summary>The line of customers in front of a retail shop's counter.</summary>
public sealed class ShopQueueController : Component, QueueControllerInterface
{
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

    public static event Action<UnitType>? onMoveToNextPosition;

    public void SetUnitType(UnitType unit) => throw new NotImplementedException();
    public void CustomerBoughtProduct() => throw new NotImplementedException();
    public void CustomerWaitForShopping(Action<bool> callback) => throw new NotImplementedException();
}
