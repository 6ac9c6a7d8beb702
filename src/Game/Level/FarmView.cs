using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Fields;
using Farm.Game.Player;
using Farm.Game.Ui;

namespace Farm.Game.Level;

/// <summary>
/// What the autoplay bot and the guide arrow read off the farm, the way a player reads the screen: which buildings
/// stand, what their counters show, where boxes and coins lie, what the HUD offers. It only reads;
/// nothing here changes the game.
/// </summary>
internal sealed class FarmView
{
    /// <summary>A building that takes boxes from a bag: where to walk in, and what it shows.</summary>
    internal sealed class Outlet
    {
        public required BuildingStorageBase building;
        public required BoxCollider volume;

        /// <summary>The shop's parts when the outlet is a shop (null for a factory).</summary>
        public RetailShopParts? shop;

        /// <summary>The factory's output grid when the outlet is a factory.</summary>
        public GridController? outputGrid;

        public bool isOpen => building.gameObject.activeInHierarchy;

        /// <summary>The middle of the unload volume, on the ground.</summary>
        public Vector3 entry
        {
            get
            {
                var c = volume.bounds.center;
                return new Vector3(c.X, 0f, c.Z);
            }
        }

        public bool Contains(Vector3 p)
        {
            var b = volume.bounds;
            return p.X > b.min.X && p.X < b.max.X && p.Z > b.min.Z && p.Z < b.max.Z;
        }
    }

    public readonly FarmMap map;
    public readonly Outlet winery, dairy, grapeShop, wineShop, cheeseShop, bar;
    public readonly Outlet[] outlets;
    public readonly Outlet[] shops;
    public readonly BagController bag;
    public readonly PlayerToolSelector tools;
    public readonly Transform player;
    public readonly CropField[] fields;

    public FarmView(FarmMap map)
    {
        this.map = map;
        winery = Factory(map.wineFactory);
        dairy = Factory(map.cheeseFactory);
        grapeShop = Shop(map.grapeShop);
        wineShop = Shop(map.wineShop);
        cheeseShop = Shop(map.cheeseShop);
        bar = Shop(map.bar);
        outlets = new[] { winery, dairy, grapeShop, wineShop, cheeseShop, bar };
        shops = new[] { grapeShop, wineShop, cheeseShop, bar };
        player = map.player.transform;
        bag = map.player.GetComponent<BagController>()!;
        tools = map.player.GetComponent<PlayerToolSelector>()!;
        fields = new[] { map.grapeField1, map.grapeField2 };
    }

    private static Outlet Factory(ProductionFactoryController f) => new()
    {
        building = f,
        volume = f.GetComponent<BoxCollider>()!,
        outputGrid = f.gridController,
    };

    private static Outlet Shop(RetailShopParts s) => new()
    {
        building = s.shop,
        volume = s.root.GetComponent<BoxCollider>()!,
        shop = s,
    };

    public Vector3 playerPosition => player.position;

    public int coins => CoinManager.Of(map.scene)?.coins ?? 0;
    public int diamonds => DiamondManager.Of(map.scene)?.diamonds ?? 0;

    /// <summary>Boxes in the bag, the ones still flying in included.</summary>
    public int bagCount => bag.storedProductCount;
    public int bagCapacity => bag.maxBagCapacity > 0 ? bag.maxBagCapacity : 5;
    public bool bagFull => bag.storedProductCount >= bagCapacity;

    /// <summary>A box is on its way into the bag.</summary>
    public bool boxInFlight => bag.storedProductCount != bag.productDataList.Count;

    public int CountInBag(ProductType kind)
    {
        var n = 0;
        var list = bag.productDataList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].productType == kind) n++;
        return n;
    }

    // ---- buildings ----

    /// <summary>How many more boxes of <paramref name="kind"/> the outlet's counter can take (0 when closed or not its kind).</summary>
    public static int Room(Outlet o, ProductType kind)
    {
        if (!o.isOpen) return 0;
        switch (o.building)
        {
            case ProductionFactoryController f:
                if (!f.ThisTypeProductNeeded(kind) || f.mainProduct == null) return 0;
                return f.mainProduct.maxStoredProductCount - f.mainProduct.storedProductCount;
            case RetailShopController s:
                var list = s.storeProductsList;
                for (var i = 0; i < list.Count; i++)
                    if (list[i].productType == kind) return list[i].maxStoredProductCount - list[i].storedProductCount;
                return 0;
        }
        return 0;
    }

    /// <summary>Boxes on the shop's main counter.</summary>
    public static int Stock(Outlet shop) =>
        shop.building is RetailShopController s && s.mainProduct != null ? s.mainProduct.storedProductCount : 0;

    public static bool HasSeller(Outlet shop) => shop.building is RetailShopController { hasSellerEmployee: true };

    /// <summary>Where a box of <paramref name="kind"/> earns now, and what its counters can take; null when nowhere.</summary>
    public Outlet? BestOutlet(ProductType kind, Vector3 from)
    {
        switch (kind)
        {
            case ProductType.GrapeBox:
                // Grapes earn more as wine, but only once wine can be sold somewhere.
                if (wineShop.isOpen || bar.isOpen)
                {
                    if (Room(winery, kind) > 0) return winery;
                }
                if (Room(grapeShop, kind) > 0) return grapeShop;
                if (Room(winery, kind) > 0) return winery;
                return Room(bar, kind) > 0 ? bar : null;
            case ProductType.VinoBottleBox:
                return Nearer(Room(wineShop, kind) > 0 ? wineShop : null, Room(bar, kind) > 0 ? bar : null, from);
            case ProductType.MilkBottleBox:
                return Room(dairy, kind) > 0 ? dairy : null;
            default:
                return Room(cheeseShop, kind) > 0 ? cheeseShop : null;
        }
    }

    /// <summary>All the boxes of <paramref name="kind"/> that the open outlets could take now.</summary>
    public int TotalRoom(ProductType kind)
    {
        var n = 0;
        for (var i = 0; i < outlets.Length; i++) n += Room(outlets[i], kind);
        return n;
    }

    private static Outlet? Nearer(Outlet? a, Outlet? b, Vector3 from)
    {
        if (a == null) return b;
        if (b == null) return a;
        return FlatDistance(a.entry, from) <= FlatDistance(b.entry, from) ? a : b;
    }

    // ---- grids ----

    /// <summary>Objects shown on a grid that can be taken (boxes ready to pick, coins not yet flying).</summary>
    public static int ReadyOnGrid(GridController? grid)
    {
        if (grid == null || !grid.isActiveAndEnabled) return 0;
        var n = 0;
        foreach (var pair in grid.tilesDic)
        {
            var info = pair.Value;
            if (!info.isThisPlaceFull || !info.productGO.activeSelf) continue;
            var c = info.productGO.GetComponent<CollectableBase>();
            if (c != null && c.IsReadyToPick()) n++;
        }
        return n;
    }

    /// <summary>The coins lying on a shop's grid and what they are worth together.</summary>
    public static int CoinValue(GridController? grid, out int count)
    {
        count = 0;
        if (grid == null || !grid.isActiveAndEnabled) return 0;
        var value = 0;
        foreach (var pair in grid.tilesDic)
        {
            var info = pair.Value;
            if (!info.isThisPlaceFull || !info.productGO.activeSelf) continue;
            var coin = info.productGO.GetComponent<Coin>();
            if (coin == null) continue;
            count++;
            value += coin.coinPrice;
        }
        return value;
    }

    /// <summary>The nearest box on the grid that is ready to pick, or null.</summary>
    public static GameObject? NearestReady(GridController grid, Vector3 from)
    {
        GameObject? best = null;
        var bestD = float.MaxValue;
        foreach (var pair in grid.tilesDic)
        {
            var info = pair.Value;
            if (!info.isThisPlaceFull || !info.productGO.activeSelf) continue;
            var c = info.productGO.GetComponent<CollectableBase>();
            if (c == null || !c.IsReadyToPick()) continue;
            var d = FlatDistance(info.productGO.transform.position, from);
            if (d < bestD)
            {
                bestD = d;
                best = info.productGO;
            }
        }
        return best;
    }

    /// <summary>The middle of a grid's cells, on the ground.</summary>
    public static Vector3 GridCentre(GridController grid)
    {
        var origin = grid.transform.parent != null ? grid.transform.parent.position : grid.transform.position;
        var cell = grid.stackObjectSize;
        if (cell == Vector3.Zero) cell = new Vector3(0.5f, 0.35f, 0.5f);
        return new Vector3(origin.X + cell.X * (grid.width - 1) * 0.5f, 0f, origin.Z + cell.Z * (grid.height - 1) * 0.5f);
    }

    // ---- fields ----

    public bool IsOpen(CropField field) => field.gameObject.activeInHierarchy;

    /// <summary>The field's volume as a flat rectangle.</summary>
    public static bool InField(CropField field, Vector3 p, float margin = 0f)
    {
        var b = field.GetComponent<BoxCollider>()!.bounds;
        return p.X > b.min.X + margin && p.X < b.max.X - margin && p.Z > b.min.Z + margin && p.Z < b.max.Z - margin;
    }

    public static Bounds FieldBounds(CropField field) => field.GetComponent<BoxCollider>()!.bounds;

    /// <summary>A box lying on a tile, ready to pick, or null.</summary>
    public static GameObject? BoxOn(CropTile tile)
    {
        var box = tile.instantiatedProductBox;
        if (box == null || !GameObject.Exists(box) || !box.activeInHierarchy) return null;
        var pb = box.GetComponent<ProductBox>();
        return pb != null && pb.IsReadyToPick() ? box : null;
    }

    /// <summary>The HUD's tool button for <paramref name="tool"/> when it is on the screen.</summary>
    public UiButton? VisibleToolButton(PlayerTool tool)
    {
        var ui = UIManager.Of(map.scene);
        if (ui == null) return null;
        var i = (int)tool;
        if (i <= 0 || i >= ui.toolButtons.Length) return null;
        var b = ui.toolButtons[i];
        return b != null && b.isActiveAndEnabled ? b : null;
    }

    // ---- pads ----

    /// <summary>The first pad of the chain that is not paid yet, or null when all are.</summary>
    public LockedUnitController? NextPad()
    {
        var chain = map.padChain;
        for (var i = 0; i < chain.Count; i++)
            if (!chain[i].isPricePaid) return chain[i];
        return null;
    }

    public int Wallet(LockedUnitController pad) => pad.spendElementType == SpendElementType.diamond ? diamonds : coins;

    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
