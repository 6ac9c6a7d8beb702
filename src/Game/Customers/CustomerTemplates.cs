using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Fields;
using Farm.Game.Player;

namespace Farm.Game.Customers;

/// <summary>A line's end point (a serving point or a seat): where the customer stands and the yaw it faces there, degrees.</summary>
public readonly record struct CustomerEndPoint(Vector3 position, float yawDegrees);

/// <summary>The places of a customer line, as objects under the line's owner.</summary>
public sealed class CustomerLinePlaces
{
    public CustomerLinePlaces(List<Transform> points, Transform spawn, Transform exit)
    {
        this.points = points;
        this.spawn = spawn;
        this.exit = exit;
    }

    /// <summary>Index 0 is the entry point; the last one is the place at the counter.</summary>
    public List<Transform> points { get; }
    public Transform spawn { get; }
    public Transform exit { get; }
}

/// <summary>
/// The customers and the pieces of their lines: figures of varied looks for the shops and the
/// bar, the line points with their spawn and exit points, the bar's serving points, seats and tables.
/// </summary>
public static class CustomerTemplates
{
    /// <summary>Walking speed of a customer, metres per second.</summary>
    public const float WalkSpeed = 2.6f;

    /// <summary>Metres from its destination at which a customer's agent stops; below the 0.5 m arrival distance.</summary>
    public const float StoppingDistance = 0.15f;

    public const float BodyRadius = 0.3f;
    public const float BodyHeight = 1.7f;

    /// <summary>Names of the box children, in the order wine, grape, cheese.</summary>
    public static readonly string[] BoxNames = { "WineBox", "GrapeBox", "CheeseBox" };

    /// <summary>Box colours, those of the product boxes: wine dark red, grape purple, cheese yellow.</summary>
    public static readonly Color[] BoxColors = { CarryTemplates.WineColor, FieldTemplates.GrapePurple, CarryTemplates.CheeseColor };

    private static readonly Color[] Skins =
    {
        Color.FromBytes(245, 210, 175), Color.FromBytes(210, 160, 120), Color.FromBytes(160, 110, 75),
        Color.FromBytes(110, 75, 50),
    };

    private static readonly Color[] Shirts =
    {
        Color.FromBytes(220, 80, 70), Color.FromBytes(70, 140, 210), Color.FromBytes(90, 170, 90),
        Color.FromBytes(240, 170, 60), Color.FromBytes(170, 90, 190), Color.FromBytes(60, 180, 180),
        Color.FromBytes(240, 240, 235),
    };

    private static readonly Color[] Trousers =
    {
        Color.FromBytes(50, 60, 90), Color.FromBytes(90, 70, 50), Color.FromBytes(40, 40, 45),
        Color.FromBytes(120, 120, 130), Color.FromBytes(70, 90, 60),
    };

    private static readonly Color[] Hair =
    {
        Color.FromBytes(60, 40, 25), Color.FromBytes(20, 20, 20), Color.FromBytes(200, 160, 80),
        Color.FromBytes(150, 70, 40), Color.FromBytes(180, 180, 180),
    };

    /// <summary>The look of customer number <paramref name="index"/>: colours vary from one index to the next.</summary>
    public static void ApplyLook(FigureLook look, int index)
    {
        look.skin = Skins[index % Skins.Length];
        look.shirt = Shirts[index % Shirts.Length];
        look.trousers = Trousers[(index * 3 + 1) % Trousers.Length];
        look.hair = Hair[(index * 2 + 1) % Hair.Length];
        look.hat = index % 4 == 3 ? Shirts[(index + 3) % Shirts.Length] : null;
        look.height = 1.6f + 0.05f * (index % 4);
    }

    /// <summary>Shop customers of <paramref name="count"/> different looks, for a line's template list.</summary>
    public static Template[] ShopCustomers(int count = 6)
    {
        var list = new Template[count];
        for (var i = 0; i < count; i++) list[i] = ShopCustomer(i);
        return list;
    }

    /// <summary>Bar customers of <paramref name="count"/> different looks, for a bar line's template list.</summary>
    public static Template[] BarCustomers(int count = 6)
    {
        var list = new Template[count];
        for (var i = 0; i < count; i++) list[i] = BarCustomer(i + 2);
        return list;
    }

    /// <summary>A shop customer: a walking figure with three hidden box children (wine, grape, cheese) it shows when it leaves.</summary>
    public static Template ShopCustomer(int lookIndex) => new("ShopCustomer", go =>
    {
        AddFigure(go, lookIndex);
        var customer = go.AddComponent<CustomerInShopQueue>();
        go.AddComponent<CustomerAnimator>();
        for (var i = 0; i < BoxNames.Length; i++)
        {
            var box = new GameObject(BoxNames[i], go);
            box.transform.localPosition = new Vector3(0f, 1.05f, 0.32f);
            MeshRenderer.Add(box, MeshShape.Box, new Vector3(0.4f, 0.3f, 0.3f), BoxColors[i]);
            box.SetActive(false);
            customer.customerBoxGOs.Add(box);
        }
    });

    /// <summary>A bar customer: a walking figure that drinks at its end point.</summary>
    public static Template BarCustomer(int lookIndex) => new("BarCustomer", go =>
    {
        AddFigure(go, lookIndex);
        go.AddComponent<CustomerInBarQueue>();
        go.AddComponent<CustomerAnimator>();
    });

    private static void AddFigure(GameObject go, int lookIndex)
    {
        ApplyLook(go.AddComponent<FigureLook>(), lookIndex);
        WalkingFigure.Add(go, WalkSpeed, StoppingDistance, BodyRadius, BodyHeight);
    }

    /// <summary>
    /// The points of a straight line ending in front of a counter: index 0 farthest from the
    /// counter, the last index at <paramref name="counterPlace"/>, <paramref name="spacing"/> metres
    /// apart along <paramref name="awayFromCounter"/>.
    /// </summary>
    public static Vector3[] StraightLine(Vector3 counterPlace, Vector3 awayFromCounter, int count, float spacing = 1.1f)
    {
        var dir = Vector3.Normalize(awayFromCounter);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++) points[i] = counterPlace + dir * (spacing * (count - 1 - i));
        return points;
    }

    /// <summary>Makes the line points (in order), the spawn point and the exit point as objects under <paramref name="owner"/>, at world positions.</summary>
    public static CustomerLinePlaces BuildLinePlaces(GameObject owner, IReadOnlyList<Vector3> points, Vector3 spawn, Vector3 exit)
    {
        var list = new List<Transform>(points.Count);
        for (var i = 0; i < points.Count; i++) list.Add(Place(owner, "LinePoint" + i, points[i]));
        return new CustomerLinePlaces(list, Place(owner, "CustomerSpawn", spawn), Place(owner, "CustomerExit", exit));
    }

    /// <summary>Adds a shop's line to the shop's own object (where its retail shop finds it).</summary>
    public static ShopQueueController AddShopLine(GameObject shop, Template[] customers, IReadOnlyList<Vector3> points, Vector3 spawn, Vector3 exit)
    {
        var places = BuildLinePlaces(shop, points, spawn, exit);
        var line = shop.AddComponent<ShopQueueController>();
        line.shopCustomers = customers;
        line.shopLinePointsTransform = places.points;
        line.shopCustomerInstantiateTransform = places.spawn;
        line.shopCustomerExitTransform = places.exit;
        return line;
    }

    /// <summary>
    /// Adds a line to a built retail shop (see <see cref="RetailShopSettings.addLine"/>), over the
    /// shop's own line points, spawn and exit.
    /// </summary>
    public static ShopQueueController AddShopLine(RetailShopParts shop, Template[] customers)
    {
        var line = shop.root.AddComponent<ShopQueueController>();
        line.shopCustomers = customers;
        line.shopLinePointsTransform = shop.linePoints;
        line.shopCustomerInstantiateTransform = shop.customerSpawn;
        line.shopCustomerExitTransform = shop.customerExit;
        return line;
    }

    /// <summary>
    /// Adds the counter line to a built bar shop: customers walk the shop's line points, then on to
    /// the serving point whose turn it is.
    /// </summary>
    public static BarQueueController AddBarCounterLine(RetailShopParts bar, Template[] customers, IReadOnlyList<CustomerEndPoint> servingPoints)
    {
        var line = bar.root.AddComponent<BarQueueController>();
        line.shopCustomers = customers;
        line.shopLinePointsTransform = bar.linePoints;
        line.shopCustomerInstantiateTransform = bar.customerSpawn;
        line.shopCustomerExitTransform = bar.customerExit;
        line.interactWithBarmenPoints = EndPoints(bar.root, "ServingPoint", servingPoints);
        return line;
    }

    /// <summary>Adds the bar's counter line to the bar's own object, with its serving points.</summary>
    public static BarQueueController AddBarCounterLine(GameObject bar, Template[] customers, IReadOnlyList<Vector3> points,
        IReadOnlyList<CustomerEndPoint> servingPoints, Vector3 spawn, Vector3 exit, float spawnYawDegrees = 0f)
    {
        var places = BuildLinePlaces(bar, points, spawn, exit);
        places.spawn.localRotation = MathX.Yaw(spawnYawDegrees);
        var line = bar.AddComponent<BarQueueController>();
        line.shopCustomers = customers;
        line.shopLinePointsTransform = places.points;
        line.shopCustomerInstantiateTransform = places.spawn;
        line.shopCustomerExitTransform = places.exit;
        line.interactWithBarmenPoints = EndPoints(bar, "ServingPoint", servingPoints);
        return line;
    }

    /// <summary>
    /// Adds the table line and its <see cref="BarTableController"/> to <paramref name="tables"/>
    /// (an object of its own: a retail shop on the same object would take the line as its own).
    /// </summary>
    public static BarTableController AddBarTableLine(GameObject tables, RetailShopController? barShop, Template[] customers,
        IReadOnlyList<Vector3> points, IReadOnlyList<CustomerEndPoint> seats, Vector3 spawn, Vector3 exit, float spawnYawDegrees = 0f)
    {
        var places = BuildLinePlaces(tables, points, spawn, exit);
        places.spawn.localRotation = MathX.Yaw(spawnYawDegrees);
        var line = tables.AddComponent<BarTableQueueController>();
        line.shopCustomers = customers;
        line.shopLinePointsTransform = places.points;
        line.shopCustomerInstantiateTransform = places.spawn;
        line.shopCustomerExitTransform = places.exit;
        line.interactWithBarmenPoints = EndPoints(tables, "Seat", seats);
        var controller = tables.AddComponent<BarTableController>();
        controller.retailShop = barShop;
        return controller;
    }

    /// <summary>
    /// A bar table under <paramref name="parent"/> at a world position: a round table top with a
    /// trigger volume of <paramref name="volumeSize"/> that reports the waitress to <paramref name="controller"/>.
    /// </summary>
    public static BarTable AddBarTable(GameObject parent, string name, Vector3 position, BarTableController controller, Vector3 volumeSize)
    {
        var table = new GameObject(name, parent);
        table.transform.position = position;
        MeshRenderer.Add(table, MeshShape.Cylinder, new Vector3(1.2f, 0.08f, 1.2f), Color.FromBytes(150, 100, 60), new Vector3(0f, 0.76f, 0f));
        var leg = new GameObject("Leg", table);
        MeshRenderer.Add(leg, MeshShape.Cylinder, new Vector3(0.14f, 0.72f, 0.14f), Color.FromBytes(90, 60, 40), new Vector3(0f, 0.36f, 0f));
        var volume = table.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = volumeSize;
        volume.center = new Vector3(0f, volumeSize.Y * 0.5f, 0f);
        var barTable = table.AddComponent<BarTable>();
        barTable.barTableController = controller;
        return barTable;
    }

    private static Transform[] EndPoints(GameObject owner, string name, IReadOnlyList<CustomerEndPoint> endPoints)
    {
        var list = new Transform[endPoints.Count];
        for (var i = 0; i < endPoints.Count; i++)
        {
            var t = Place(owner, name + i, endPoints[i].position);
            // Customers face the end point's local yaw.
            t.localRotation = MathX.Yaw(endPoints[i].yawDegrees);
            list[i] = t;
        }
        return list;
    }

    private static Transform Place(GameObject owner, string name, Vector3 worldPosition)
    {
        var go = new GameObject(name, owner);
        go.transform.position = worldPosition;
        return go.transform;
    }
}
