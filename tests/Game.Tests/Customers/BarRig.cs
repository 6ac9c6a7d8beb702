/*
 * Builds a working bar line under one owner object and gives tests a single view of it, whichever
 * of the two queue controllers runs it. The constructor places the points, fills in the controller
 * and only then adds the owner to the scene. For a table line it also steps one frame and wraps
 * the callback registered by then, so that ownerReports can listen in. The properties at the end
 * read the live queues of the controller in use.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

/// <summary>
/// A bar line (the counter line, or the table line with its <see cref="BarTableController"/>):
/// two line points, end points 3 m apart along x, each turned by its own yaw.
/// </summary>
internal sealed class BarLineRig
{
    public readonly Scene scene;
    public readonly GameObject owner;
    public readonly QueueControllerInterface line;
    /// <summary>
    /// Either counter or tables is set, never both, and tableController goes with tables. The
    /// properties below rely on this when they fall back from one to the other.
    /// </summary>
    public readonly BarQueueController? counter;
    public readonly BarTableQueueController? tables;
    public readonly BarTableController? tableController;
    public readonly List<Transform> points = new();
    public readonly Transform[] endPoints;
    public readonly Transform spawn;
    public readonly Transform exit;
    /// <summary>Arguments of every call of the owner's callback (the shop's, or the tables-full signal).</summary>
    public readonly List<bool> ownerReports = new();

    /// <summary>
    /// End points take these in turn and start over after the fifth, so a sixth would face 90
    /// again. Neighbours differ, which exposes a customer turned to the wrong place.
    /// </summary>
    public static readonly float[] Yaws = { 90f, 180f, 270f, 45f, 135f };

    /// <summary>
    /// Pass a scene to put several lines into one world. Without it the rig makes its own.
    /// </summary>
    public BarLineRig(bool tableLine, int endPointCount, Scene? scene = null, float spawnYaw = 30f)
    {
        this.scene = scene ?? CustomerTestKit.NewScene();
        owner = new GameObject(tableLine ? "BarTables" : "BarCounter");
        points.Add(CustomerTestKit.Place(owner, "P0", new Vector3(0f, 0f, -10f)));
        points.Add(CustomerTestKit.Place(owner, "P1", new Vector3(0f, 0f, -6f)));
        endPoints = new Transform[endPointCount];
        for (var i = 0; i < endPointCount; i++)
        {
            endPoints[i] = CustomerTestKit.Place(owner, "End" + i, new Vector3(3f * i, 0f, 0f));
            endPoints[i].localRotation = MathX.Yaw(Yaws[i % Yaws.Length]);
        }
        spawn = CustomerTestKit.Place(owner, "Spawn", new Vector3(-10f, 0f, -12f));
        spawn.rotation = MathX.Yaw(spawnYaw);
        exit = CustomerTestKit.Place(owner, "Exit", new Vector3(10f, 0f, -12f));
        var templates = new[] { CustomerTestKit.BarCustomer() };
        if (tableLine)
        {
            tables = owner.AddComponent<BarTableQueueController>();
            tables.shopLinePointsTransform = points;
            tables.shopCustomers = templates;
            tables.shopCustomerInstantiateTransform = spawn;
            tables.shopCustomerExitTransform = exit;
            tables.interactWithBarmenPoints = endPoints;
            tableController = owner.AddComponent<BarTableController>();
            line = tables;
        }
        else
        {
            counter = owner.AddComponent<BarQueueController>();
            counter.shopLinePointsTransform = points;
            counter.shopCustomers = templates;
            counter.shopCustomerInstantiateTransform = spawn;
            counter.shopCustomerExitTransform = exit;
            counter.interactWithBarmenPoints = endPoints;
            // No table controller exists here to claim the callback, so the recorder is registered
            // directly.
            counter.CustomerWaitForShopping(b => ownerReports.Add(b));
            line = counter;
        }
        line.SetUnitType(UnitType.Bar1);
        this.scene.Add(owner);
        if (tableController != null)
        {
            this.scene.Step(CustomerTestKit.Dt); // the controller registers with its line before its first frame
            // Setting a new callback replaces this one, so it is kept and called from the
            // recorder. Otherwise the table controller would no longer hear that its tables are
            // full.
            var registered = tables!.customerWaitForWaitressCallBack!;
            tables.CustomerWaitForShopping(b =>
            {
                ownerReports.Add(b);
                registered(b);
            });
        }
    }

    public Queue<GameObject> inLine => counter?.customersInLine ?? tables!.customersInLine;
    public Queue<GameObject> pool => counter?.customerInShopLinePool ?? tables!.customerInShopLinePool;
    public int endPointCounter => counter?.interactBarmenPointCounter ?? tables!.interactBarmenPointCounter;

    /// <summary>
    /// A copy in line order, front first and newest last. It stays as it is when the queue changes
    /// later.
    /// </summary>
    public CustomerInBarQueue[] customersInLine
    {
        get
        {
            var q = inLine.ToArray();
            return Array.ConvertAll(q, go => go.GetComponent<CustomerInBarQueue>()!);
        }
    }

    /// <summary>
    /// The last waypoint of a customer is its end point. Gives -1 when that waypoint is none of
    /// this rig's end points.
    /// </summary>
    public int EndPointOf(CustomerInBarQueue c) =>
        Array.FindIndex(endPoints, e => e == c.shopQueuePointsTransform[^1]);

    /// <summary>
    /// Reaches inactive objects as well, so walkers under the owner are switched whether or not
    /// they are active. Walkers created later are not affected.
    /// </summary>
    public void SetWalking(bool walking)
    {
        var all = new List<InstantWalker>();
        owner.GetComponentsInChildren(all, includeInactive: true);
        foreach (var w in all) w.walking = walking;
    }
}
