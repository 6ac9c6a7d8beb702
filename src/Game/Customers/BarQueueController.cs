using Farm.Engine;

namespace Farm.Game;

/// <summary>The bar's counter line: customers walk to a serving point and drink.</summary>
public sealed class BarQueueController : Component, QueueControllerInterface
{
    public List<Transform> shopLinePointsTransform = new();
    public Template[] shopCustomers = Array.Empty<Template>();
    public Transform? shopCustomerInstantiateTransform;
    public Transform? shopCustomerExitTransform;
    public Transform[] interactWithBarmenPoints = Array.Empty<Transform>();
    public Action<bool>? customerWaitForShoppingCallBack;
    public UnitType untiType = UnitType.none;
    public Queue<GameObject> customersInLine = new();
    public Queue<GameObject> customerInShopLinePool = new();
    public int customerCount;
    public int maxCustomerCount;
    public int interactBarmenPointCounter;

    public static event Action<UnitType>? onMoveToNextPosition;

    public void SetUnitType(UnitType unit) => throw new NotImplementedException();
    public void CustomerBoughtProduct() => throw new NotImplementedException();
    public void CustomerWaitForShopping(Action<bool> callback) => throw new NotImplementedException();
}

/// <summary>The bar's table line: customers walk to a seat and wait for the waitress.</summary>
public sealed class BarTableQueueController : Component, QueueControllerInterface
{
    public List<Transform> shopLinePointsTransform = new();
    public Template[] shopCustomers = Array.Empty<Template>();
    public Transform? shopCustomerInstantiateTransform;
    public Transform? shopCustomerExitTransform;
    public Transform[] interactWithBarmenPoints = Array.Empty<Transform>();
    public Action<bool>? customerWaitForWaitressCallBack;
    public UnitType untiType = UnitType.none;
    public Queue<GameObject> customersInLine = new();
    public Queue<GameObject> customerInShopLinePool = new();
    public int customerCount;
    public int maxCustomerCount;
    public int interactBarmenPointCounter;
    public int customerOnTableCount;

    public static event Action<UnitType>? onMoveToNextPosition;

    public void SetUnitType(UnitType unit) => throw new NotImplementedException();
    public void CustomerBoughtProduct() => throw new NotImplementedException();
    public void CustomerWaitForShopping(Action<bool> callback) => throw new NotImplementedException();
}
