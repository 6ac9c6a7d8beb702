using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Buildings;

/// <summary>
/// Turns one input box into one output product on its grid every <see cref="UseProductInSeconds"/>
/// seconds. It stops while the grid is full (MAX label shown), shows smoke while it works, and keeps
/// its input count and the products on its grid across restarts (put into the record at every save).
/// </summary>
public sealed class ProductionFactoryController : BuildingStorageBase
{
    /// <summary>Products a factory without a saved record starts with on its grid.</summary>
    public const int InitialProductsOnGrid = 10;

    /// <summary>The input slot; every accepted box is counted here.</summary>
    public ProductsInfoInStorage? mainProduct;

    /// <summary>An optional second slot: makes its kind accepted (counted into the main slot).</summary>
    public ProductsInfoInStorage? secondProduct;
    public ParticleEmitter? smokeParticle;
    public GridController? gridController;

    /// <summary>Shown while the output grid is full.</summary>
    public WorldText? maxText;

    /// <summary>Seconds per production step.</summary>
    public int UseProductInSeconds = 10;

    /// <summary>Seconds gathered towards the next production step; kept while idle.</summary>
    public float time;

    /// <summary>The factory's unit; its name keys the saved record.</summary>
    public UnitType unitType = UnitType.none;
    public bool isReachMaxOutput;

    /// <summary>The slots that accept products, in component order.</summary>
    public List<ProductsInfoInStorage> storeProductsList = new();

    /// <summary>Products on the output grid, as restored and as last saved.</summary>
    public int productCountOnGrid = InitialProductsOnGrid;

    private Action? _record;

    protected override void Start()
    {
        SetNeededProductsList();
        IsUnitSaved();
        DisplayProductCount();
        if (gridController == null) return;
        gridController.SetUnitType(unitType);
        gridController.GenerateOutput(productCountOnGrid);
        gridController.IsReachMaxOutputCount(GridFullChanged);
        // A grid already full with the restored products blocks the factory from the first frame.
        isReachMaxOutput = !gridController.IsThereSpace();
        SetMaxText(isReachMaxOutput);
    }

    protected override void Update()
    {
        if (mainProduct == null || mainProduct.storedProductCount <= 0 || isReachMaxOutput) return;
        time += clock.deltaTime;
        if (time < UseProductInSeconds) return;
        time = 0f;
        UseProduct();
    }

    // The counts go into the record whenever the game saves (and at its periodic look), so every
    // save holds this frame's counts.
    protected override void OnEnable()
    {
        _record ??= SaveProductCount;
        if (GameManager.Of(scene) is { } manager) manager.recordingState += _record;
    }

    protected override void OnDisable()
    {
        if (_record != null && GameManager.Of(scene) is { } manager) manager.recordingState -= _record;
    }

    // ---- storage ----

    public override void DisplayProductCount()
    {
        mainProduct?.ShowStorageText();
        secondProduct?.ShowStorageText();
        ControlSmokeEffect();
    }

    public override bool ThisTypeProductNeeded(ProductType product) => HasSlotFor(storeProductsList, product);

    /// <summary>Counts the box into the main slot, whichever slot made its kind accepted.</summary>
    public override bool StoreProduct(ProductType productType)
    {
        if (!ThisTypeProductNeeded(productType) || mainProduct == null) return false;
        if (!mainProduct.HasRoom()) return false;
        mainProduct.storedProductCount++;
        DisplayProductCount();
        return true;
    }

    /// <summary>One production step: one input used, one product placed when the grid has a free cell.</summary>
    public override void UseProduct()
    {
        if (mainProduct == null) return;
        mainProduct.storedProductCount--;
        DisplayProductCount();
        if (gridController == null || !gridController.IsThereSpace()) return;
        gridController.GenerateOutput(1);
        scene.services.audio.PlayAt(GameSounds.ProductDone, transform.position);
    }

    /// <summary>A factory has no use for a worker of its own.</summary>
    public override void EmployeeAssignedToBuilding() { }

    // ---- start-up and saving ----

    private void SetNeededProductsList()
    {
        storeProductsList.Clear();
        gameObject.GetComponents(storeProductsList);
        for (var i = 0; i < storeProductsList.Count; i++)
        {
            var slot = storeProductsList[i];
            if (slot.productPriority == ProductPriority.second) secondProduct = slot;
            else if (slot.productPriority == ProductPriority.main) mainProduct = slot;
        }
    }

    /// <summary>Takes the saved counts over, or registers the editor count and the initial grid count.</summary>
    private void IsUnitSaved()
    {
        var manager = GameManager.Of(scene);
        if (manager == null || storeProductsList.Count == 0) return;
        var unitName = UnitNames.Of(unitType);
        var (found, productCount, productCountOnGridSaved) = manager.GetUnitSaveAndProductCountInfo(unitName);
        if (found)
        {
            storeProductsList[0].RestoreCount(productCount, unitName, Log);
            var gridRoom = gridController != null ? gridController.maxProductCount : int.MaxValue;
            productCountOnGrid = SavedCount.Within(productCountOnGridSaved, gridRoom, unitName + " products on the grid", Log);
            // The registry holds the counts in range from now on, whichever save comes first.
            manager.SaveThisUnitProductCount(unitName, storeProductsList[0].storedProductCount, productCountOnGrid);
            DisplayProductCount();
        }
        else
        {
            manager.SaveThisUnitProductCount(unitName, storeProductsList[0].storedProductCount, productCountOnGrid);
        }
    }

    private void SaveProductCount()
    {
        var manager = GameManager.Of(scene);
        if (manager == null || storeProductsList.Count == 0) return;
        if (gridController != null) productCountOnGrid = gridController.GetTotalProductCountOnGrid();
        manager.SaveThisUnitProductCount(UnitNames.Of(unitType), storeProductsList[0].storedProductCount, productCountOnGrid);
    }

    // ---- smoke and full label ----

    private void GridFullChanged(bool isFull)
    {
        isReachMaxOutput = isFull;
        SetMaxText(isFull);
    }

    private void ControlSmokeEffect()
    {
        if (smokeParticle == null) return;
        var idle = mainProduct == null || mainProduct.storedProductCount == 0 || isReachMaxOutput;
        if (idle)
        {
            if (smokeParticle.isPlaying) smokeParticle.Stop();
        }
        else if (smokeParticle.isStopped)
        {
            smokeParticle.Play();
        }
    }

    private void SetMaxText(bool on)
    {
        ControlSmokeEffect();
        maxText?.gameObject.SetActive(on);
    }
}
