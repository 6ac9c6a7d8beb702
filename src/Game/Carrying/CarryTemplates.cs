using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Carrying;

/// <summary>The product kinds of the farm, one data asset each (shared by every component that names the kind).</summary>
public sealed class ProductSet
{
    public required ProductData Grape { get; init; }
    public required ProductData Wine { get; init; }
    public required ProductData Milk { get; init; }
    public required ProductData Cheese { get; init; }

    public ProductData Of(ProductType type) => type switch
    {
        ProductType.GrapeBox => Grape,
        ProductType.VinoBottleBox => Wine,
        ProductType.MilkBottleBox => Milk,
        _ => Cheese,
    };
}

/// <summary>
/// Builders for what the carrying subsystem puts in the world: product boxes and their data, the
/// coin, output grids and the trash. Sizes in metres; every object is built detached, ready to be
/// placed under a building or added to the scene.
/// </summary>
public static class CarryTemplates
{
    public static readonly Color WineColor = Color.FromBytes(120, 22, 38);
    public static readonly Color MilkColor = Color.FromBytes(246, 246, 240);
    public static readonly Color CheeseColor = Color.FromBytes(246, 204, 64);
    public static readonly Color CoinGold = Color.FromBytes(242, 190, 36);

    /// <summary>One product box (the field's grape box too): its look is this box, resting on its pivot.</summary>
    public static readonly Vector3 BoxSize = new(0.5f, 0.35f, 0.5f);

    /// <summary>Coin prices of one sold box: grape (the fields' price), wine, milk, cheese.</summary>
    public const int GrapePrice = 3, WinePrice = 8, MilkPrice = 5, CheesePrice = 12;

    /// <summary>The colour of grapes and of their boxes.</summary>
    public static readonly Color GrapePurple = Color.FromBytes(110, 40, 140);

    /// <summary>A purple box (tag "ProductBox") with a trigger volume, carrying the grape product data.</summary>
    public static readonly Template GrapeBoxTemplate = new("GrapeBox", BuildGrapeBox);

    /// <summary>The grape box: what a harvested tile leaves and a bag carries.</summary>
    public static readonly ProductData GrapeBox = new()
    {
        productPrefab = GrapeBoxTemplate,
        productType = ProductType.GrapeBox,
        productPrice = GrapePrice,
    };

    private static void BuildGrapeBox(GameObject root)
    {
        root.tag = Tags.ProductBox;
        var size = new Vector3(0.5f, 0.35f, 0.5f);
        var centre = new Vector3(0f, size.Y * 0.5f, 0f);
        MeshRenderer.Add(root, MeshShape.Box, size, GrapePurple, centre);
        // The darker band, as on every box, so a stack on the back shows its boxes.
        var band = new GameObject("Band", root);
        MeshRenderer.Add(band, MeshShape.Box, new Vector3(size.X * 1.01f, 0.06f, size.Z * 1.01f),
            Color.Lerp(GrapePurple, Color.Black, 0.35f), new Vector3(0f, size.Y * 0.75f, 0f));
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = size;
        volume.center = centre;
        var box = root.AddComponent<ProductBox>();
        box.productData = GrapeBox;
    }

    /// <summary>Metres per second a detected coin flies at.</summary>
    public const float CoinMoveSpeed = 12f;

    /// <summary>
    /// The four product kinds. The grape box is the fields' own (<see cref="GrapeBox"/>)
    /// unless another is given; the others are built here, one new asset each per call.
    /// </summary>
    public static ProductSet CreateProducts(ProductData? grape = null) => new()
    {
        Grape = grape ?? GrapeBox,
        Wine = Product("WineBox", ProductType.VinoBottleBox, WinePrice, WineColor),
        Milk = Product("MilkBox", ProductType.MilkBottleBox, MilkPrice, MilkColor, MilkReach),
        Cheese = Product("CheeseBox", ProductType.CheeseBox, CheesePrice, CheeseColor),
    };

    /// <summary>
    /// Milk boxes appear at one spot in the sheep farm's volume; their volume is wide enough to
    /// touch the player anywhere in that volume.
    /// </summary>
    public static readonly Vector3 MilkReach = new(1.5f, 1.8f, 1.5f);

    /// <summary>A product kind with its box template (<see cref="BoxTemplate"/>).</summary>
    public static ProductData Product(string name, ProductType type, int price, Color color, Vector3? volume = null)
    {
        var data = new ProductData { productType = type, productPrice = price };
        data.productPrefab = BoxTemplate(name, data, color, volume ?? BoxSize);
        return data;
    }

    /// <summary>
    /// A product box: a crate of the product's colour (the first mesh renderer is the box and gives
    /// the stacking size), tagged "ProductBox", with a trigger volume the carriers touch and a
    /// <see cref="ProductBox"/> naming its kind.
    /// </summary>
    public static Template BoxTemplate(string name, ProductData data, Color color, Vector3 volume) => new(name, go =>
    {
        go.tag = Tags.ProductBox;
        MeshRenderer.Add(go, MeshShape.Box, BoxSize, color, new Vector3(0f, BoxSize.Y * 0.5f, 0f));
        var band = new GameObject("Band", go);
        MeshRenderer.Add(band, MeshShape.Box, new Vector3(BoxSize.X * 1.01f, 0.06f, BoxSize.Z * 1.01f),
            Color.Lerp(color, Color.Black, 0.35f), new Vector3(0f, BoxSize.Y * 0.75f, 0f));
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = volume;
        trigger.center = new Vector3(0f, volume.Y * 0.5f, 0f);
        go.AddComponent<ProductBox>().productData = data;
    });

    /// <summary>
    /// The coin: a gold disc lying flat, tagged "Coin", with a trigger sphere that the player's
    /// detector and body meet (wide enough to reach the player's body from 2 m above its feet).
    /// </summary>
    public static Template CoinTemplate(float moveSpeed = CoinMoveSpeed) => new("Coin", go =>
    {
        go.tag = Constants.CoinTag;
        var disc = MeshRenderer.Add(go, MeshShape.Cylinder, new Vector3(0.44f, 0.08f, 0.44f), CoinGold, new Vector3(0f, 0.04f, 0f));
        disc.material.shininess = 0.6f;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.6f;
        trigger.center = new Vector3(0f, 0.04f, 0f);
        go.AddComponent<Coin>().moveSpeed = moveSpeed;
    });

    /// <summary>
    /// An output grid of <paramref name="width"/> columns (x) × <paramref name="height"/> rows (z) ×
    /// <paramref name="depth"/> layers, under <paramref name="parent"/> at <paramref name="localPosition"/>.
    /// The returned grid's parent object ("…Cells") marks cell (0,0,0) and carries a floor plate; the
    /// grid object itself is unrotated and unscaled. Grids that carry staff serve get a box collider
    /// trigger tagged "ProductBoxGrid", fitted to the contents.
    /// </summary>
    public static GridController OutputGrid(string name, GameObject parent, Vector3 localPosition, Template productGO,
        int width, int height, int depth, bool servedByCarriers)
    {
        var cells = new GameObject(name + "Cells", parent);
        cells.transform.localPosition = localPosition;

        var cell = productGO.MeasureMeshBounds().size;
        var plateSize = new Vector3(cell.X * width + 0.2f, 0.04f, cell.Z * height + 0.2f);
        var plateCentre = new Vector3(cell.X * (width - 1) * 0.5f, 0.02f, cell.Z * (height - 1) * 0.5f);
        var plate = new GameObject("Plate", cells);
        MeshRenderer.Add(plate, MeshShape.Box, plateSize, Color.FromBytes(150, 120, 90), plateCentre);

        var gridObject = new GameObject(name, cells);
        if (servedByCarriers)
        {
            gridObject.tag = Tags.ProductBoxGrid;
            var volume = gridObject.AddComponent<BoxCollider>();
            volume.isTrigger = true;
            volume.center = plateCentre;
            volume.size = new Vector3(plateSize.X, 1f, plateSize.Z);
        }
        var grid = gridObject.AddComponent<GridController>();
        grid.productGO = productGO;
        grid.width = width;
        grid.height = height;
        grid.depth = depth;
        return grid;
    }

    /// <summary>
    /// The trash: a bin on a marked square, whose trigger volume takes the player's top box every
    /// <paramref name="throwTrashInSeconds"/> seconds while the player stands in it.
    /// </summary>
    public static GameObject Trash(Vector3 position, int throwTrashInSeconds = 1)
    {
        var root = new GameObject("Trash");
        root.transform.position = position;
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(2f, 2f, 2f);
        volume.center = new Vector3(0f, 1f, 0f);
        root.AddComponent<TrashController>().throwTrashInSeconds = throwTrashInSeconds;

        var pad = new GameObject("Pad", root);
        MeshRenderer.Add(pad, MeshShape.Plane, new Vector3(2f, 0f, 2f), Color.FromBytes(70, 80, 70), new Vector3(0f, 0.02f, 0f));
        var bin = new GameObject("Bin", root);
        bin.transform.localPosition = new Vector3(0f, 0f, 0.5f);
        MeshRenderer.Add(bin, MeshShape.Cylinder, new Vector3(0.8f, 1f, 0.8f), Color.FromBytes(60, 100, 70), new Vector3(0f, 0.5f, 0f));
        var lid = new GameObject("Lid", bin);
        MeshRenderer.Add(lid, MeshShape.Cylinder, new Vector3(0.9f, 0.08f, 0.9f), Color.FromBytes(45, 70, 50), new Vector3(0f, 1.04f, 0f));
        return root;
    }
}
