using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Carrying;

/// <summary>The signature of <see cref="GridController.OnJoinEmployeeNeed"/>.</summary>
public delegate void JoinEmployeeNeedEvent(GridController grid);

/// <summary>One used cell of an output grid.</summary>
public sealed class StackedProductInfo
{
    /// <summary>The cell's object is shown and counted.</summary>
    public bool isThisPlaceFull;

    /// <summary>The object spawned for this cell; it stays with the cell for the rest of the level.</summary>
    public GameObject productGO;

    /// <summary>Where the object was spawned (world); it is put back there whenever it leaves the grid.</summary>
    public Vector3 originalPos;

    public StackedProductInfo(bool isThisPlaceFull, GameObject productGO, Vector3 originalPos)
    {
        this.isThisPlaceFull = isThisPlaceFull;
        this.productGO = productGO;
        this.originalPos = originalPos;
    }
}

/// <summary>
/// A block of cells beside a building, filled with its products or coins. Cells fill bottom layer
/// first (then column by column, row by row); each cell's object is spawned on its first fill and
/// afterwards only hidden and shown. Cell (0,0,0) lies at the grid object's parent; columns go along
/// world x, rows along world z, layers up world y, each one cell (one object's bounding box) apart.
/// A cell key is (layer, column, row).
/// </summary>
public sealed class GridController : Component
{
    /// <summary>The notices of the grids of <paramref name="scene"/>.</summary>
    public static GridControllerEvents Events(Scene scene) => scene.GetOrAdd<GridControllerEvents>();

    /// <summary>What every cell holds: a product box template or a coin template.</summary>
    public Template? productGO;

    /// <summary>Columns, along world x.</summary>
    public int width;

    /// <summary>Rows, along world z.</summary>
    public int height;

    /// <summary>Layers, stacked along world y.</summary>
    public int depth;
    public Dictionary<Vector3, StackedProductInfo> tilesDic = new();

    /// <summary>The size of one cell in metres, measured from the template.</summary>
    public Vector3 stackObjectSize;

    /// <summary>Products promised to carry staff and not yet taken.</summary>
    public int reservedProductCountForEmployee;
    public int totalProductCountOnGrid;
    public int maxProductCount;

    /// <summary>The owner's grid-full callback: called after every object placed or taken, true when every cell is full.</summary>
    public Action<bool>? isProductsReachLimitCallBack;
    public UnitType unitType = UnitType.none;

    /// <summary>The price given to every coin placed.</summary>
    public int coinPrice;

    protected override void Awake()
    {
        tilesDic = new Dictionary<Vector3, StackedProductInfo>();
        maxProductCount = width * height * depth;
    }

    protected override void Start()
    {
        CalculateObjectSize(productGO);
    }

    /// <summary>Stores the unit; only the wine factory's grid is announced to the carriers.</summary>
    public void SetUnitType(UnitType unit)
    {
        unitType = unit;
        if (unit == UnitType.WineFactory1 && gameObject.scene is { } s) Events(s).RaiseJoinEmployeeNeed(this);
    }

    public UnitType GetUnitType() => unitType;

    /// <summary>Places up to <paramref name="productCount"/> objects on free cells, in fill order.</summary>
    public void GenerateOutput(int productCount)
    {
        CalculateObjectSize(productGO);
        InsertGoIntoTile(productCount);
    }

    /// <summary>As <see cref="GenerateOutput"/>, each placed coin worth <paramref name="coinPrice"/>.</summary>
    public void GenerateCoinOutput(int productCount, int coinPrice)
    {
        this.coinPrice = coinPrice;
        GenerateOutput(productCount);
    }

    public bool IsThereSpace() => totalProductCountOnGrid < maxProductCount;

    /// <summary>
    /// Fits the grid's box collider around the grid object and its shown contents (hidden objects do
    /// not count). A grid without a box collider is left alone.
    /// </summary>
    public void AddBoundsToAllChildren()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        var origin = transform.position;
        var bounds = new Bounds(origin, Vector3.Zero);
        if (MeshRenderer.BoundsOfActive(gameObject) is { } shown) bounds.Encapsulate(shown);
        box.center = bounds.center - origin;
        box.size = bounds.size;
    }

    /// <summary>Frees the object's cell: the object goes back to where it was spawned and is hidden.</summary>
    public void RemoveThisProductFromGrid(GameObject productGO)
    {
        var collectable = productGO.GetComponent<CollectableBase>();
        if (collectable == null) return;
        if (!tilesDic.TryGetValue(collectable.GetCollectablePosInGrid(), out var info)) return;
        info.isThisPlaceFull = false;
        productGO.transform.position = info.originalPos;
        info.productGO.SetActive(false);
        totalProductCountOnGrid--;
        // A product promised to a carrier and taken by someone else: no promise outlives the products.
        if (reservedProductCountForEmployee > totalProductCountOnGrid) reservedProductCountForEmployee = totalProductCountOnGrid;
        CheckProductsReachMaxLimit();
    }

    /// <summary>
    /// The object of the first occupied cell in fill order (lowest layer first), or null on an empty
    /// grid; it releases one carrier reservation. The object may already be flying to someone.
    /// </summary>
    public GameObject? GetRandomProduct()
    {
        for (var d = 0; d < depth; d++)
        for (var w = 0; w < width; w++)
        for (var h = 0; h < height; h++)
        {
            if (!tilesDic.TryGetValue(new Vector3(d, w, h), out var info) || !info.isThisPlaceFull) continue;
            if (reservedProductCountForEmployee > 0) reservedProductCountForEmployee--;
            return info.productGO;
        }
        return null;
    }

    /// <summary>The grid holds a product that no carrier has been promised yet.</summary>
    public bool NeedEmployeeRightNow() =>
        totalProductCountOnGrid > 0 && reservedProductCountForEmployee < totalProductCountOnGrid;

    public void ReservedProductForEmployee() => reservedProductCountForEmployee++;

    /// <summary>A carrier came to the grid and took nothing (its bag was full, or the grid empty): its promise is used up.</summary>
    public void ReleaseReservationForEmployee()
    {
        if (reservedProductCountForEmployee > 0) reservedProductCountForEmployee--;
    }

    /// <summary>Registers the grid-full callback, replacing any earlier one.</summary>
    public void IsReachMaxOutputCount(Action<bool> callback) => isProductsReachLimitCallBack = callback;

    public int GetTotalProductCountOnGrid() => totalProductCountOnGrid;

    // ---- helpers ----

    private void CalculateObjectSize(Template? template)
    {
        if (template == null || stackObjectSize.LengthSquared() >= 1e-10f) return;
        stackObjectSize = template.MeasureMeshBounds().size;
    }

    private void InsertGoIntoTile(int productCount)
    {
        if (productCount <= 0) return;
        var placed = 0;
        for (var d = 0; d < depth && placed < productCount; d++)
        for (var w = 0; w < width && placed < productCount; w++)
        for (var h = 0; h < height && placed < productCount; h++)
        {
            var key = new Vector3(d, w, h);
            if (tilesDic.TryGetValue(key, out var info))
            {
                if (info.isThisPlaceFull) continue;
                info.productGO.SetActive(true);
                info.isThisPlaceFull = true;
                AddPriceToSpawnedCoin(info.productGO);
            }
            else
            {
                if (productGO == null) break;
                var p = transform.parent?.position ?? Vector3.Zero;
                var pos = new Vector3(
                    p.X + stackObjectSize.X * w,
                    p.Y + stackObjectSize.Y * d,
                    p.Z + stackObjectSize.Z * h);
                var go = scene.Spawn(productGO, pos, Quaternion.Identity, transform);
                go.GetComponent<CollectableBase>()?.SetCollectablePosInGrid(key);
                tilesDic[key] = new StackedProductInfo(true, go, pos);
                AddPriceToSpawnedCoin(go);
            }
            totalProductCountOnGrid++;
            CheckProductsReachMaxLimit();
            placed++;
        }
        AddBoundsToAllChildren();
    }

    private void AddPriceToSpawnedCoin(GameObject go)
    {
        if (go.CompareTag(Constants.CoinTag)) go.GetComponent<Coin>()?.SetPrice(coinPrice);
    }

    private void CheckProductsReachMaxLimit() =>
        isProductsReachLimitCallBack?.Invoke(totalProductCountOnGrid == maxProductCount);
}
