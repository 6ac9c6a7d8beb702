using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Customers;

namespace Farm.Game.Tests.Customers;

/// <summary>
/// Stands in for a navigation agent: at the end of every frame it puts the customer on its
/// target (while <see cref="walking"/>), and keeps the targets it was given since it was enabled.
/// </summary>
internal sealed class InstantWalker : Component
{
    public bool walking = true;
    public readonly List<Vector3> targets = new();
    private CustomerInShopQueue? _shop;
    private CustomerInBarQueue? _bar;

    public Vector3 target => _shop?.target ?? _bar!.target;

    protected internal override void Awake()
    {
        _shop = GetComponent<CustomerInShopQueue>();
        _bar = GetComponent<CustomerInBarQueue>();
    }

    protected internal override void OnEnable() => targets.Clear();

    protected internal override void LateUpdate()
    {
        var t = target;
        if (targets.Count == 0 || targets[^1] != t) targets.Add(t);
        if (walking) transform.position = t;
    }
}

internal static class CustomerTestKit
{
    public const float Dt = SceneSteps.Dt;

    /// <summary>A shop customer as the game builds it, with a stand-in walker instead of an agent.</summary>
    public static Template ShopCustomer() => new("ShopCustomer", go =>
    {
        var customer = go.AddComponent<CustomerInShopQueue>();
        go.AddComponent<CustomerAnimator>();
        foreach (var name in CustomerTemplates.BoxNames)
        {
            var box = new GameObject(name, go);
            box.SetActive(false);
            customer.customerBoxGOs.Add(box);
        }
        go.AddComponent<InstantWalker>();
    });

    public static Template BarCustomer() => new("BarCustomer", go =>
    {
        go.AddComponent<CustomerInBarQueue>();
        go.AddComponent<CustomerAnimator>();
        go.AddComponent<InstantWalker>();
    });

    public static Scene NewScene() => SceneTest.NewScene();




    public static Transform Place(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        return go.transform;
    }
}

/// <summary>A retail shop's line: its points run south from the counter place, 2 m apart.</summary>
internal sealed class ShopLineRig
{
    public readonly Scene scene;
    public readonly GameObject owner;
    public readonly ShopQueueController line;
    public readonly List<Transform> points = new();
    public readonly Transform spawn;
    public readonly Transform exit;
    /// <summary>The arguments of every counter-arrival report the shop received.</summary>
    public readonly List<bool> counterReports = new();

    public ShopLineRig(int pointCount, UnitType unit, Scene? scene = null, Vector3 counter = default, Template? customer = null)
    {
        this.scene = scene ?? CustomerTestKit.NewScene();
        owner = new GameObject("Shop" + unit);
        for (var i = 0; i < pointCount; i++)
            points.Add(CustomerTestKit.Place(owner, "P" + i, counter + new Vector3(0f, 0f, -2f * (pointCount - 1 - i))));
        spawn = CustomerTestKit.Place(owner, "Spawn", counter + new Vector3(8f, 0f, -14f));
        exit = CustomerTestKit.Place(owner, "Exit", counter + new Vector3(-8f, 0f, -14f));
        line = owner.AddComponent<ShopQueueController>();
        line.shopLinePointsTransform = points;
        line.shopCustomers = new[] { customer ?? CustomerTestKit.ShopCustomer() };
        line.shopCustomerInstantiateTransform = spawn;
        line.shopCustomerExitTransform = exit;
        // What the shop does at its creation and before its first frame.
        line.SetUnitType(unit);
        line.CustomerWaitForShopping(b => counterReports.Add(b));
        this.scene.Add(owner);
    }

    public List<CustomerInShopQueue> all
    {
        get
        {
            var list = new List<CustomerInShopQueue>();
            owner.GetComponentsInChildren(list, includeInactive: true);
            return list;
        }
    }

    public CustomerInShopQueue[] inLine
    {
        get
        {
            var q = line.customersInLine.ToArray();
            var r = new CustomerInShopQueue[q.Length];
            for (var i = 0; i < q.Length; i++) r[i] = q[i].GetComponent<CustomerInShopQueue>()!;
            return r;
        }
    }

    public void SetWalking(bool walking)
    {
        foreach (var c in all) c.GetComponent<InstantWalker>()!.walking = walking;
    }

    public int IndexOfPoint(Vector3 position) => points.FindIndex(p => Vector3.Distance(p.position, position) < 1e-3f);
}
