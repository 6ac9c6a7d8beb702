using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Engine.Platform;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Economy;

namespace Farm.Game.Tests.Carrying;

/// <summary>Small scenes for the carrying and building tests: carriers with bags, volumes, stepping.</summary>
internal static class CarryFixtures
{
    /// <summary>One frame at 40 frames per second.</summary>
    public const float Frame = 0.025f;

    /// <summary>
    /// A fresh scene on in-memory services (on a phone, so vibrations are recorded), with no manager
    /// registered.
    /// </summary>
    public static Scene NewTestScene()
    {
        var scene = SceneTest.NewScene();
        ((MemoryHaptics)scene.services.haptics).isMobilePlatform = true;
        return scene;
    }

    /// <summary>The game manager, added first so it is registered before any other creation hook.</summary>
    public static GameManager Manager(Scene scene, bool vibration = true, GameLevelType forced = GameLevelType.none)
    {
        var go = new GameObject("GameManager");
        var manager = go.AddComponent<GameManager>();
        manager.isVibrationOn = vibration;
        manager.forceToThisLevel = forced;
        scene.Add(go);
        return manager;
    }

    public static MemoryHaptics Haptics(Scene scene) => (MemoryHaptics)scene.services.haptics;

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    public static void Run(Scene scene, float seconds, float frame = Frame)
    {
        var frames = (int)MathF.Round(seconds / frame);
        for (var i = 0; i < frames; i++) scene.Step(frame);
    }

    /// <summary>
    /// A carrier: a moving body tagged <paramref name="tag"/> with a bag anchor child and, for the
    /// player, an inactive MAX label.
    /// </summary>
    public static BagController Carrier(Scene scene, BagCarrierType carrier, string tag = Constants.PlayerTag,
        Vector3 position = default)
    {
        var go = new GameObject(carrier.ToString()) { tag = tag };
        go.transform.position = position;
        go.AddComponent<CharacterController>();
        var anchor = new GameObject("Bag", go);
        anchor.transform.localPosition = new Vector3(0f, 1f, -0.4f);
        var label = new GameObject("Max", go);
        var max = label.AddComponent<WorldText>();
        max.text = "MAX";
        label.SetActive(false);
        var bag = go.AddComponent<BagController>();
        bag.bagCarrierType = carrier;
        bag.bag = anchor.transform;
        bag.maxText = max;
        scene.Add(go);
        return bag;
    }

    /// <summary>Lands one box of that kind in the bag the way a pick-up does: reserve, then add.</summary>
    public static void Land(BagController bag, ProductData data)
    {
        bag.ReservePlaceInBagBeforeAdd();
        bag.AddProductToBag(data);
    }

    public static BoxCollider Volume(GameObject go, Vector3 size, Vector3 centre = default)
    {
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = size;
        c.center = centre;
        return c;
    }

    /// <summary>The kinds of the boxes the bag's anchor shows, bottom first (read from the box templates).</summary>
    public static List<ProductType> ShownKinds(BagController bag)
    {
        var kinds = new List<ProductType>();
        for (var i = 0; i < bag.bag!.childCount; i++)
            kinds.Add(bag.bag.GetChild(i).gameObject.GetComponent<ProductBox>()!.productData!.productType);
        return kinds;
    }

    public static List<ProductType> Kinds(BagController bag)
    {
        var kinds = new List<ProductType>();
        foreach (var d in bag.productDataList) kinds.Add(d.productType);
        return kinds;
    }

    // ---- trigger contacts, driven directly through the engine's hooks ----

    public static void Enter(Component target, Collider other) => target.OnTriggerEnter(other);
    public static void Stay(Component target, Collider other) => target.OnTriggerStay(other);
    public static void Exit(Component target, Collider other) => target.OnTriggerExit(other);
}

/// <summary>The least a grid cell needs: it remembers its cell and a ready flag.</summary>
internal sealed class TestCollectable : CollectableBase
{
    public Vector3 cell;
    public bool ready;
    public override Vector3 GetCollectablePosInGrid() => cell;
    public override void SetReadyToPick() => ready = true;
    public override bool IsReadyToPick() => ready;
    public override void SetCollectablePosInGrid(Vector3 pos) => cell = pos;
}

/// <summary>A customer line that records what the shop tells it and lets the test report arrivals.</summary>
internal sealed class FakeLine : Component, QueueControllerInterface
{
    public UnitType unit;
    public int bought;
    public Action<bool>? arrival;

    public void SetUnitType(UnitType u) => unit = u;
    public void CustomerBoughtProduct() => bought++;
    public void CustomerWaitForShopping(Action<bool> callback) => arrival = callback;

    /// <summary>A customer reaches the counter place.</summary>
    public void Arrive() => arrival?.Invoke(true);
}
