using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Buildings;

/// <summary>How to build one production factory.</summary>
public sealed class FactorySettings
{
    public string name = "WineFactory";
    public UnitType unitType = UnitType.WineFactory1;

    /// <summary>The unload volume's tag: one of the bag's four unload tags.</summary>
    public string unloadTag = Tags.GrapeToWineFactory;

    /// <summary>The kind of the main (input) slot.</summary>
    public required ProductData input;

    /// <summary>An optional second accepted kind (counted into the main slot).</summary>
    public ProductData? secondInput;

    /// <summary>What the output grid holds: a product box template.</summary>
    public required Template output;
    public int capacity = 10;
    public int startCount;

    /// <summary>Seconds per production step.</summary>
    public int useProductInSeconds = 10;
    public int gridWidth = 3, gridHeight = 3, gridDepth = 2;
    public Color wallColor = Color.FromBytes(196, 150, 104);
    public Color roofColor = Color.FromBytes(120, 54, 46);

    /// <summary>The winery: grape boxes in, a wine box every 3 s, a slot of 10.</summary>
    public static FactorySettings Winery(ProductSet products) => new()
    {
        name = "WineFactory",
        unitType = UnitType.WineFactory1,
        unloadTag = Tags.GrapeToWineFactory,
        input = products.Grape,
        output = products.Wine.productPrefab,
        useProductInSeconds = 3,
    };

    /// <summary>
    /// The cheese dairy: milk boxes in, a cheese box every 4 s, a slot of 10. It has no unload tag of
    /// its own; it uses the factory one.
    /// </summary>
    public static FactorySettings Dairy(ProductSet products) => new()
    {
        name = "CheeseFactory",
        unitType = UnitType.CheeseFactory1,
        unloadTag = Tags.GrapeToWineFactory,
        input = products.Milk,
        output = products.Cheese.productPrefab,
        useProductInSeconds = 4,
        wallColor = Color.FromBytes(236, 224, 190),
        roofColor = Color.FromBytes(70, 110, 160),
    };
}

/// <summary>How to build one retail shop.</summary>
public sealed class RetailShopSettings
{
    public string name = "WineShop";
    public UnitType unitType = UnitType.RetailWineShop1;

    /// <summary>The unload volume's tag: one of the bag's four unload tags.</summary>
    public string unloadTag = Tags.WineRetailShop;

    /// <summary>What the main slot sells.</summary>
    public required ProductData product;

    /// <summary>A second kind that an upgrade of the unit adds (its panel starts hidden).</summary>
    public ProductData? secondProduct;
    public int capacity = 10;
    public int secondCapacity = 10;
    public int startCount;

    /// <summary>Seconds per sale (at least 1, and longer than the one-second readiness check).</summary>
    public int sellingProductInSeconds = 2;
    public required Template coin;
    public int coinGridWidth = 3, coinGridHeight = 3, coinGridDepth = 2;

    /// <summary>Places in the customer line (line points, counter place included).</summary>
    public int linePoints = 6;
    public Color awningColor = Color.FromBytes(200, 60, 70);
    public Color counterColor = Color.FromBytes(170, 120, 80);

    /// <summary>
    /// Puts the customer line on the shop's object (the object carrying the shop component), e.g. a
    /// <c>ShopQueueController</c> wired to <see cref="RetailShopParts.linePoints"/>, spawn and exit.
    /// Runs while the tree is still detached, so the shop finds its line when it is created.
    /// </summary>
    public Action<RetailShopParts>? addLine;

    /// <summary>The shops of the farm: a box sold every 2 s, a slot of 10.</summary>
    public static RetailShopSettings GrapeShop(ProductSet products, Template coin) => new()
    {
        name = "GrapeShop",
        unitType = UnitType.RetailGrapeShop1,
        unloadTag = Tags.GrapeRetailShop,
        product = products.Grape,
        coin = coin,
        awningColor = Color.FromBytes(130, 70, 170),
    };

    public static RetailShopSettings WineShop(ProductSet products, Template coin) => new()
    {
        name = "WineShop",
        unitType = UnitType.RetailWineShop1,
        unloadTag = Tags.WineRetailShop,
        product = products.Wine,
        coin = coin,
        awningColor = Color.FromBytes(170, 40, 60),
    };

    /// <summary>
    /// The bar's counter: wine sold every 3 s from a slot of 12; its seasonal upgrade adds grape boxes
    /// (mulled wine) for the tables. Its counter line and tables are added through <see cref="addLine"/>.
    /// </summary>
    public static RetailShopSettings Bar(ProductSet products, Template coin) => new()
    {
        name = "Bar",
        unitType = UnitType.Bar1,
        unloadTag = Tags.CafeBar,
        product = products.Wine,
        secondProduct = products.Grape,
        capacity = 12,
        sellingProductInSeconds = 3,
        coin = coin,
        awningColor = Color.FromBytes(60, 120, 170),
        counterColor = Color.FromBytes(140, 95, 60),
    };

    /// <summary>The cheese shop has no unload tag of its own; it uses the wine shop's.</summary>
    public static RetailShopSettings CheeseShop(ProductSet products, Template coin) => new()
    {
        name = "CheeseShop",
        unitType = UnitType.RetailCheeseShop1,
        unloadTag = Tags.WineRetailShop,
        product = products.Cheese,
        coin = coin,
        awningColor = Color.FromBytes(230, 180, 40),
    };
}

/// <summary>The pieces of a built retail shop that the level wires to other subsystems.</summary>
public sealed class RetailShopParts
{
    public required GameObject root;
    public required RetailShopController shop;
    public required SellRetailShopProductPointController sellPoint;
    public required GridController coinGrid;

    /// <summary>The line's points: index 0 the entry, the last one the counter place.</summary>
    public required List<Transform> linePoints;
    public required Transform customerSpawn;
    public required Transform customerExit;
}

/// <summary>
/// Builders for the buildings: the production factory, the retail shop and the sheep farm. Each is
/// built detached at a world position, facing south (its unload side towards −z), unrotated so
/// that its output grid is too; add the returned root to the scene.
/// </summary>
public static class BuildingTemplates
{
    private static readonly Color LabelColor = Color.White;
    private static readonly Color MaxColor = Color.FromBytes(255, 80, 60);
    private static readonly Color CircleColor = Color.FromBytes(90, 220, 110);

    /// <summary>Metres: a shop counter's height.</summary>
    public const float CounterHeight = 0.8f;

    /// <summary>Metres north of a shop's root: the middle of its sell point, between the counter and the back wall.</summary>
    public const float SellPointZ = 0.6f;

    /// <summary>
    /// A factory: a barn-like hall with a chimney that smokes while it works; its root is the unload
    /// volume (tagged <see cref="FactorySettings.unloadTag"/>, south of the hall) carrying the
    /// factory and its slots; the output grid stands east of it with a MAX label (hidden) above.
    /// </summary>
    public static ProductionFactoryController Factory(FactorySettings s, Vector3 position)
    {
        var root = new GameObject(s.name) { tag = s.unloadTag };
        root.transform.position = position;

        var hall = new GameObject("Hall", root);
        MeshRenderer.Add(hall, MeshShape.Box, new Vector3(4f, 3f, 3.5f), s.wallColor, new Vector3(0f, 1.5f, 0f));
        Solid(hall, new Vector3(4f, 3f, 3.5f), new Vector3(0f, 1.5f, 0f));
        var roof = new GameObject("Roof", hall);
        MeshRenderer.Add(roof, MeshShape.Cone, new Vector3(4.4f, 1.3f, 3.9f), s.roofColor, new Vector3(0f, 3.65f, 0f));
        var door = new GameObject("Door", hall);
        MeshRenderer.Add(door, MeshShape.Box, new Vector3(1.4f, 1.8f, 0.06f), Color.FromBytes(90, 60, 40), new Vector3(0f, 0.9f, -1.76f));
        var chimney = new GameObject("Chimney", hall);
        chimney.transform.localPosition = new Vector3(1.2f, 3f, 0.9f);
        MeshRenderer.Add(chimney, MeshShape.Cylinder, new Vector3(0.5f, 1.6f, 0.5f), Color.FromBytes(110, 100, 95), new Vector3(0f, 0.8f, 0f));
        var smokeObject = new GameObject("Smoke", chimney);
        smokeObject.transform.localPosition = new Vector3(0f, 1.7f, 0f);
        smokeObject.transform.localRotation = MathX.LookRotation(Vector3.UnitY);
        var smoke = smokeObject.AddComponent<ParticleEmitter>();
        smoke.loop = true;
        smoke.rateOverTime = 6f;
        smoke.startSpeedMin = 0.5f;
        smoke.startSpeedMax = 0.9f;
        smoke.startLifetime = 2.2f;
        smoke.startSize = 0.45f;
        smoke.startColor = Color.FromBytes(200, 200, 205, 200);
        smoke.coneAngle = 14f;
        smoke.gravityModifier = -0.03f;

        // The unload volume: the player walks onto the marked square in front of the door.
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0f, 1f, -2.6f);
        volume.size = new Vector3(2.4f, 2f, 1.6f);
        GroundMarks.DropHere(root, "InputPad", new Vector3(0f, 0f, -2.6f), new Vector2(2.2f, 1.4f), Vector3.UnitZ);

        Slot(root, s.input, s.capacity, s.startCount, ProductPriority.main, new Vector3(0f, 2.4f, -2.6f));
        if (s.secondInput != null) Slot(root, s.secondInput, s.capacity, 0, ProductPriority.second, new Vector3(0f, 2.9f, -2.6f));

        var factory = root.AddComponent<ProductionFactoryController>();
        factory.unitType = s.unitType;
        factory.UseProductInSeconds = s.useProductInSeconds;
        factory.smokeParticle = smoke;
        factory.gridController = CarryTemplates.OutputGrid("OutputGrid", root, new Vector3(2.8f, 0f, -1.2f), s.output,
            s.gridWidth, s.gridHeight, s.gridDepth, servedByCarriers: true);
        factory.maxText = Label(root, "MaxLabel", "MAX", new Vector3(3.3f, 1.9f, -0.7f), MaxColor, 0.7f);
        factory.maxText.priority = LabelPriority.Max;
        factory.maxText.gameObject.SetActive(false);
        return factory;
    }

    /// <summary>
    /// A market stall: a counter facing south with an awning and a sign showing the stock; its root
    /// is the unload volume on the west side (tagged <see cref="RetailShopSettings.unloadTag"/>)
    /// carrying the shop, its slots and the customer line; the sell point stands behind the counter,
    /// the progress circle (hidden) above it, the coin grid east of the stall, and the line runs south
    /// from the counter with the customers' spawn and exit at the south-east corner.
    /// </summary>
    public static RetailShopParts RetailShop(RetailShopSettings s, Vector3 position)
    {
        var root = new GameObject(s.name) { tag = s.unloadTag };
        root.transform.position = position;

        var stall = new GameObject("Stall", root);
        var counter = new GameObject("Counter", stall);
        // Low enough that the camera sees the sell point's pad over it.
        MeshRenderer.Add(counter, MeshShape.Box, new Vector3(3f, CounterHeight, 0.8f), s.counterColor, new Vector3(0f, CounterHeight * 0.5f, -0.8f));
        // Its solid is a little shallower than the counter looks, with round ends (as the back wall's):
        // the player slides round their corners into the space between them instead of sticking.
        RoundEndedSolid(counter, 3f, 0.6f, CounterHeight, new Vector3(0f, 0f, -0.8f));
        var top = new GameObject("CounterTop", counter);
        MeshRenderer.Add(top, MeshShape.Box, new Vector3(3.1f, 0.08f, 0.9f), Color.Lerp(s.counterColor, Color.White, 0.3f), new Vector3(0f, CounterHeight + 0.04f, -0.8f));
        var back = new GameObject("Back", stall);
        MeshRenderer.Add(back, MeshShape.Box, new Vector3(3f, 2.6f, 0.2f), s.counterColor, new Vector3(0f, 1.3f, 1.2f));
        RoundEndedSolid(back, 3f, 0.2f, 2.6f, new Vector3(0f, 0f, 1.2f));
        foreach (var x in new[] { -1.45f, 1.45f })
        {
            var post = new GameObject("Post", stall);
            MeshRenderer.Add(post, MeshShape.Cylinder, new Vector3(0.12f, 2.6f, 0.12f), s.counterColor, new Vector3(x, 1.3f, 0.15f));
        }
        // The awning covers the back half only, so the camera high above still sees who sells.
        var awning = new GameObject("Awning", stall);
        MeshRenderer.Add(awning, MeshShape.Box, new Vector3(3.4f, 0.15f, 1.35f), s.awningColor, new Vector3(0f, 2.7f, 0.72f));
        var goods = new GameObject("Goods", stall);
        goods.transform.localPosition = new Vector3(-0.8f, CounterHeight + 0.08f, -0.8f);
        MeshRenderer.Add(goods, MeshShape.Box, CarryTemplates.BoxSize * 0.8f, BoxColour(s.product), new Vector3(0f, 0.15f, 0f));

        // The unload volume on the west side of the stall.
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(-2.4f, 1f, 0f);
        volume.size = new Vector3(1.6f, 2f, 2.4f);
        GroundMarks.DropHere(root, "InputPad", new Vector3(-2.4f, 0f, 0f), new Vector2(1.4f, 2.2f), Vector3.UnitX);

        Slot(root, s.product, s.capacity, s.startCount, ProductPriority.main, new Vector3(0f, 3.3f, 0f));
        if (s.secondProduct != null)
        {
            var second = Slot(root, s.secondProduct, s.secondCapacity, 0, ProductPriority.second, new Vector3(0f, 3.9f, 0f));
            var panelObject = new GameObject("SecondPanel", root);
            panelObject.transform.localPosition = new Vector3(0f, 3.9f, 0f);
            var panel = panelObject.AddComponent<UiImage>();
            panel.worldAnchor = panelObject.transform;
            panel.offset = new Vector2(-56f, 0f);
            panel.size = new Vector2(30f, 30f);
            panel.icon = UiIcon.Circle;
            panel.iconOnly = true;
            panel.iconColor = BoxColour(s.secondProduct);
            second.ProductBackgroundImage = panel;
            // The label lives under the panel, so both appear with the upgrade.
            second.storageText!.transform.SetParent(panelObject.transform, true);
            panelObject.SetActive(false);
        }

        var shop = root.AddComponent<RetailShopController>();
        shop.unitType = s.unitType;
        shop.sellingProductInSeconds = s.sellingProductInSeconds;
        shop.gridController = CarryTemplates.OutputGrid("CoinGrid", root, new Vector3(2.2f, 0f, -1.4f), s.coin,
            s.coinGridWidth, s.coinGridHeight, s.coinGridDepth, servedByCarriers: false);

        var sellPointObject = new GameObject("SellPoint", root);
        sellPointObject.transform.localPosition = new Vector3(0f, 0f, SellPointZ);
        var sellVolume = sellPointObject.AddComponent<BoxCollider>();
        sellVolume.isTrigger = true;
        sellVolume.size = new Vector3(2.4f, 2f, 1f);
        sellVolume.center = new Vector3(0f, 1f, 0f);
        var sellPoint = sellPointObject.AddComponent<SellRetailShopProductPointController>();
        GroundMarks.StandHere(sellPointObject, "Mark", Vector3.Zero, new Vector2(2.2f, 0.9f));

        var circleObject = new GameObject("ProgressCircle", root);
        circleObject.transform.localPosition = new Vector3(0f, 2.2f, -0.8f);
        var circle = circleObject.AddComponent<UiImage>();
        circle.worldAnchor = circleObject.transform;
        circle.keepsOffFigure = true;
        circle.size = new Vector2(64f, 64f);
        circle.fillMethod = FillMethod.Radial;
        circle.fillAmount = 0f;
        circle.color = CircleColor;
        circle.roundness = 1f;
        shop.progressCircleImage = circle;
        circleObject.SetActive(false);

        var linePoints = new List<Transform>();
        for (var i = 0; i < s.linePoints; i++)
        {
            // Index 0 is the entry, furthest south; the last index is the counter place.
            var point = new GameObject("LinePoint" + i, root);
            point.transform.localPosition = new Vector3(0f, 0f, -1.9f - 1.1f * (s.linePoints - 1 - i));
            linePoints.Add(point.transform);
        }
        var lineEnd = -1.9f - 1.1f * (s.linePoints - 1);
        var spawn = new GameObject("CustomerSpawn", root);
        spawn.transform.localPosition = new Vector3(3.2f, 0f, lineEnd - 1.5f);
        var exit = new GameObject("CustomerExit", root);
        exit.transform.localPosition = new Vector3(4.2f, 0f, lineEnd - 1f);

        var parts = new RetailShopParts
        {
            root = root,
            shop = shop,
            sellPoint = sellPoint,
            coinGrid = shop.gridController,
            linePoints = linePoints,
            customerSpawn = spawn.transform,
            customerExit = exit.transform,
        };
        s.addLine?.Invoke(parts);
        return parts;
    }

    /// <summary>
    /// The sheep farm: a fenced pen with sheep; its root carries the farm and its trigger volume in
    /// front of the gate (south), where milk boxes appear inside the player's reach, with the
    /// progress circle (hidden) above.
    /// </summary>
    public static SheepFarmController SheepFarm(Vector3 position, Template milkBox, int giveMilkInSeconds = 2)
    {
        var root = new GameObject("SheepFarm");
        root.transform.position = position;

        var pen = new GameObject("Pen", root);
        var fenceColour = Color.FromBytes(150, 110, 70);
        Fence(pen, new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), fenceColour, gapAt: 0f);
        Fence(pen, new Vector3(-3f, 0f, 4.5f), new Vector3(3f, 0f, 4.5f), fenceColour, gapAt: null);
        Fence(pen, new Vector3(-3f, 0f, 0f), new Vector3(-3f, 0f, 4.5f), fenceColour, gapAt: null);
        Fence(pen, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 4.5f), fenceColour, gapAt: null);
        var grass = new GameObject("Grass", pen);
        MeshRenderer.Add(grass, MeshShape.Plane, new Vector3(6f, 0f, 4.5f), Color.FromBytes(110, 165, 80), new Vector3(0f, 0.015f, 2.25f));
        Sheep(pen, new Vector3(-1.5f, 0f, 2.8f), 30f);
        Sheep(pen, new Vector3(0.6f, 0f, 3.4f), -60f);
        Sheep(pen, new Vector3(1.8f, 0f, 1.6f), 150f);

        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0f, 1f, -1.2f);
        volume.size = new Vector3(1.2f, 2f, 1.2f);
        GroundMarks.StandHere(root, "MilkPad", new Vector3(0f, 0f, -1.2f), new Vector2(1.2f, 1.2f));

        var spot = new GameObject("MilkSpot", root);
        spot.transform.localPosition = new Vector3(0f, 0.2f, -1.2f);

        var circleObject = new GameObject("ProgressCircle", root);
        circleObject.transform.localPosition = new Vector3(0f, 2.4f, -1.2f);
        var circle = circleObject.AddComponent<UiImage>();
        circle.worldAnchor = circleObject.transform;
        circle.keepsOffFigure = true;
        circle.size = new Vector2(64f, 64f);
        circle.fillMethod = FillMethod.Radial;
        circle.fillAmount = 0f;
        circle.color = CircleColor;
        circle.roundness = 1f;
        circleObject.SetActive(false);

        var farm = root.AddComponent<SheepFarmController>();
        farm.progressCircleImage = circle;
        farm.productGO = milkBox;
        farm.instantitePos = spot.transform;
        farm.giveMilkInSeconds = giveMilkInSeconds;
        return farm;
    }

    // ---- pieces ----

    private static ProductsInfoInStorage Slot(GameObject building, ProductData data, int capacity, int count,
        ProductPriority priority, Vector3 labelPosition)
    {
        var slot = building.AddComponent<ProductsInfoInStorage>();
        slot.productType = data.productType;
        slot.productData = data;
        slot.maxStoredProductCount = capacity;
        slot.storedProductCount = count;
        slot.productPriority = priority;
        slot.storageText = Label(building, priority == ProductPriority.main ? "StockLabel" : "SecondStockLabel",
            $"{count}/{capacity}", labelPosition, LabelColor, 0.55f);
        slot.storageText.priority = LabelPriority.Count;
        return slot;
    }

    private static WorldText Label(GameObject parent, string name, string text, Vector3 localPosition, Color color, float size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        var label = go.AddComponent<WorldText>();
        label.text = text;
        label.color = color;
        label.size = size;
        return label;
    }

    private static void Solid(GameObject go, Vector3 size, Vector3 centre)
    {
        var body = go.AddComponent<BoxCollider>();
        body.size = size;
        body.center = centre;
    }

    /// <summary>
    /// A solid for a long low block (a counter) along x: a box between two upright capsules, so
    /// its ends are round and a figure walking into a corner slides round it instead of sticking.
    /// Its footprint is <paramref name="length"/> by <paramref name="depth"/>, centred on <paramref name="middle"/> (on the ground).
    /// </summary>
    private static void RoundEndedSolid(GameObject go, float length, float depth, float height, Vector3 middle)
    {
        var r = depth * 0.5f;
        Solid(go, new Vector3(length - depth, height, depth), middle + new Vector3(0f, height * 0.5f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            var end = new GameObject(side < 0 ? "EndWest" : "EndEast", go);
            end.transform.localPosition = middle + new Vector3(side * (length * 0.5f - r), 0f, 0f);
            var cap = end.AddComponent<CapsuleCollider>();
            cap.radius = r;
            cap.height = height + 2f * r;
            cap.center = new Vector3(0f, cap.height * 0.5f, 0f);
        }
    }

    /// <summary>The colour of a kind's box (its first mesh renderer), for the stall's goods and panels.</summary>
    private static Color BoxColour(ProductData data)
    {
        var copy = data.productPrefab.Build();
        var renderer = copy.GetComponent<MeshRenderer>() ?? copy.GetComponentInChildren<MeshRenderer>(true);
        return renderer?.material.color ?? Color.White;
    }

    /// <summary>A fence of posts and two rails from <paramref name="a"/> to <paramref name="b"/>, with a 1.4 m gate gap at the middle when asked.</summary>
    private static void Fence(GameObject parent, Vector3 a, Vector3 b, Color color, float? gapAt)
    {
        var length = Vector3.Distance(a, b);
        var dir = (b - a) / length;
        const float halfGate = 0.7f;
        var mid = length * 0.5f;
        var posts = (int)MathF.Ceiling(length / 1.5f);
        for (var i = 0; i <= posts; i++)
        {
            var along = length * i / posts;
            if (gapAt != null && MathF.Abs(along - mid) < halfGate) continue;
            var post = new GameObject("Post", parent);
            post.transform.localPosition = a + dir * along;
            MeshRenderer.Add(post, MeshShape.Box, new Vector3(0.12f, 1.1f, 0.12f), color, new Vector3(0f, 0.55f, 0f));
        }
        void Rail(float from, float to)
        {
            if (to - from < 0.05f) return;
            var rail = new GameObject("Rail", parent);
            rail.transform.localPosition = a + dir * ((from + to) * 0.5f);
            rail.transform.localRotation = MathX.LookRotation(dir);
            var size = new Vector3(0.06f, 0.1f, to - from);
            MeshRenderer.Add(rail, MeshShape.Box, size, color, new Vector3(0f, 0.45f, 0f));
            MeshRenderer.Add(new GameObject("Upper", rail), MeshShape.Box, size, color, new Vector3(0f, 0.85f, 0f));
            Solid(rail, new Vector3(0.1f, 1.1f, to - from), new Vector3(0f, 0.55f, 0f));
        }
        if (gapAt == null) Rail(0f, length);
        else
        {
            Rail(0f, mid - halfGate);
            Rail(mid + halfGate, length);
        }
    }

    private static void Sheep(GameObject parent, Vector3 localPosition, float yaw)
    {
        var sheep = new GameObject("Sheep", parent);
        sheep.transform.localPosition = localPosition;
        sheep.transform.localRotation = MathX.Yaw(yaw);
        MeshRenderer.Add(sheep, MeshShape.Sphere, new Vector3(0.8f, 0.6f, 1.1f), Color.FromBytes(240, 240, 232), new Vector3(0f, 0.7f, 0f));
        var head = new GameObject("Head", sheep);
        MeshRenderer.Add(head, MeshShape.Sphere, new Vector3(0.34f, 0.34f, 0.4f), Color.FromBytes(45, 40, 40), new Vector3(0f, 0.85f, 0.62f));
        foreach (var (x, z) in new[] { (-0.22f, 0.3f), (0.22f, 0.3f), (-0.22f, -0.3f), (0.22f, -0.3f) })
        {
            var leg = new GameObject("Leg", sheep);
            MeshRenderer.Add(leg, MeshShape.Cylinder, new Vector3(0.1f, 0.45f, 0.1f), Color.FromBytes(45, 40, 40), new Vector3(x, 0.22f, z));
        }
    }
}
