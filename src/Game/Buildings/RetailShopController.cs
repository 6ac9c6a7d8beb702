using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Buildings;

/// <summary>
/// Stores the boxes bags unload into it and sells them, one per customer, to its line. Once a second
/// it checks for stock, a seller on its sell point and a customer at its counter; while all three
/// hold, its progress circle fills and every <see cref="sellingProductInSeconds"/> seconds one box is
/// sold, the front customer leaves and a coin worth the product's price lands on its grid. It saves
/// its main slot's count at every change (and the second slot's, once upgraded, under the unit's
/// name and ".second"). The bar's tables take stock through <see cref="ProductUsedByTableWaitress"/>;
/// an upgrade adds the second slot, at payment and again at every start once paid.
/// </summary>
public sealed class RetailShopController : BuildingStorageBase
{
    /// <summary>Seconds between two readiness checks.</summary>
    public const float ReadinessCheckSeconds = 1f;

    /// <summary>The slot sold at the counter.</summary>
    public ProductsInfoInStorage? mainProduct;

    /// <summary>The slot an upgrade adds.</summary>
    public ProductsInfoInStorage? secondProduct;

    /// <summary>The sale's progress circle; shown only while a sale can run.</summary>
    public UiImage? progressCircleImage;

    /// <summary>The customer line on this object, found when the shop is created.</summary>
    public QueueControllerInterface? queueController;

    /// <summary>The coin grid.</summary>
    public GridController? gridController;

    /// <summary>Seconds per sale (at least 1: the circle's rate divides by it).</summary>
    public int sellingProductInSeconds;

    /// <summary>The shop's unit; its name keys the saved record.</summary>
    public UnitType unitType = UnitType.none;
    public bool hasSellerEmployee;

    /// <summary>Seconds gathered towards the current sale.</summary>
    public float time;

    /// <summary>Customers reported at the counter and not yet served.</summary>
    public int customerCountOnShopPoint;
    public bool isSellerOnSellPoint;
    public bool isCustomerOnShopPoint;

    /// <summary>The last readiness check found stock, a seller and a customer.</summary>
    public bool isReadyToSell;

    /// <summary>The circle's progress, 0 to 100.</summary>
    public float currentCircleProgressValue;

    /// <summary>The slots that accept products: the main slot, and the second once upgraded.</summary>
    public List<ProductsInfoInStorage> storeProductsList = new();

    private readonly List<ProductsInfoInStorage> _slots = new();
    private Action<UnitType>? _upgradeHandler;

    // The shop has found its slots; an upgrade came before that and waits for it.
    private bool _started, _upgradePending;

    protected override void Awake()
    {
        queueController = GetComponent<QueueControllerInterface>();
        queueController?.SetUnitType(unitType);
    }

    protected override void OnEnable()
    {
        _upgradeHandler ??= UnitUpgradedCallBack;
        UnitUpgradeEvents.Of(scene).onThisUnitUpgraded += _upgradeHandler;
    }

    protected override void OnDisable()
    {
        if (_upgradeHandler != null) UnitUpgradeEvents.Of(scene).onThisUnitUpgraded -= _upgradeHandler;
    }

    protected override void Start()
    {
        queueController?.CustomerWaitForShopping(CustomerArrived);
        SetNeededProductsList();
        IsUnitSaved();
        _started = true;
        // An upgrade restored with its pad before the shop's first frame.
        if (_upgradePending) ApplyUpgrade();
        DisplayProductCount();
        gridController?.SetUnitType(unitType);
        StartRoutine(StartCheckReadyToShopping());
    }

    protected override void Update()
    {
        if (mainProduct != null && mainProduct.storedProductCount > 0 && isReadyToSell)
        {
            time += clock.deltaTime;
            LoadProgressBar();
            if (time >= sellingProductInSeconds)
            {
                currentCircleProgressValue = 0f;
                time = 0f;
                UseProduct();
            }
        }
        else if (time > 0f)
        {
            // An interrupted sale starts again from zero.
            time = 0f;
            currentCircleProgressValue = 0f;
        }
    }

    // ---- storage ----

    /// <summary>Every listed slot shows its count; then the shop saves.</summary>
    public override void DisplayProductCount()
    {
        for (var i = 0; i < storeProductsList.Count; i++) storeProductsList[i].ShowStorageText();
        SaveProductCount();
    }

    public override bool ThisTypeProductNeeded(ProductType product) => HasSlotFor(storeProductsList, product);

    /// <summary>Counts the box into the slot of its kind; false when that slot is full.</summary>
    public override bool StoreProduct(ProductType productType)
    {
        for (var i = 0; i < storeProductsList.Count; i++)
        {
            var slot = storeProductsList[i];
            if (slot.productType != productType) continue;
            if (!slot.HasRoom()) return false;
            slot.storedProductCount++;
            DisplayProductCount();
            return true;
        }
        return false;
    }

    /// <summary>One sale at the counter: a box of the main slot, the front customer served, one coin.</summary>
    public override void UseProduct()
    {
        if (mainProduct == null) return;
        mainProduct.storedProductCount--;
        DisplayProductCount();
        queueController?.CustomerBoughtProduct();
        EarnCoin(mainProduct.productData?.productPrice ?? 0);
        var before = customerCountOnShopPoint;
        customerCountOnShopPoint--;
        if (before == 1) isCustomerOnShopPoint = false;
    }

    /// <summary>A seller is hired for good: the shop sells without the player.</summary>
    public override void EmployeeAssignedToBuilding()
    {
        hasSellerEmployee = true;
        isSellerOnSellPoint = true;
    }

    /// <summary>One table visit: one box of each listed kind in stock, each paid at its own price.</summary>
    public void ProductUsedByTableWaitress()
    {
        for (var i = 0; i < storeProductsList.Count; i++)
        {
            var slot = storeProductsList[i];
            if (slot.storedProductCount <= 0) continue;
            slot.storedProductCount--;
            DisplayProductCount();
            EarnCoin(slot.productData?.productPrice ?? 0);
        }
    }

    public bool IsThereProduct() => mainProduct != null && mainProduct.storedProductCount > 0;

    public bool GetSellerOnSellPoint() => isSellerOnSellPoint;

    /// <summary>The player steps on or off the sell point; a hired seller keeps it taken.</summary>
    public void IsSellerInSellPoint(bool isOnPoint)
    {
        if (!hasSellerEmployee) isSellerOnSellPoint = isOnPoint;
    }

    // ---- start-up, readiness, selling ----

    private void CustomerArrived(bool _)
    {
        isCustomerOnShopPoint = true;
        customerCountOnShopPoint++;
    }

    /// <summary>Finds the slots; only main slots are listed, the second waits for the upgrade.</summary>
    private void SetNeededProductsList()
    {
        _slots.Clear();
        gameObject.GetComponents(_slots);
        storeProductsList.Clear();
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.productPriority == ProductPriority.second)
            {
                secondProduct = slot;
            }
            else if (slot.productPriority == ProductPriority.main)
            {
                mainProduct = slot;
                storeProductsList.Add(slot);
            }
        }
    }

    /// <summary>Takes the saved main count over, or registers the shop with empty counts.</summary>
    private void IsUnitSaved()
    {
        var manager = GameManager.Of(scene);
        if (manager == null) return;
        var unitName = UnitNames.Of(unitType);
        var (found, productCount, _) = manager.GetUnitSaveAndProductCountInfo(unitName);
        if (found)
        {
            if (storeProductsList.Count > 0) storeProductsList[0].RestoreCount(productCount, unitName, Log);
            DisplayProductCount();
        }
        else
        {
            manager.SaveThisUnitProductCount(unitName, 0, 0);
        }
    }

    /// <summary>Coins on a shop's grid are not kept across restarts: the grid count saved is always 0.</summary>
    private void SaveProductCount()
    {
        var manager = GameManager.Of(scene);
        if (manager == null || storeProductsList.Count == 0) return;
        manager.SaveThisUnitProductCount(UnitNames.Of(unitType), storeProductsList[0].storedProductCount, 0);
        if (IsUpgraded) manager.SaveThisUnitProductCount(UnitNames.SecondSlotOf(unitType), secondProduct!.storedProductCount, 0);
    }

    private bool IsUpgraded => secondProduct != null && storeProductsList.Contains(secondProduct);

    private IEnumerator<Wait> StartCheckReadyToShopping()
    {
        while (true)
        {
            CheckReadyToSellToCustomer();
            yield return Wait.Seconds(ReadinessCheckSeconds);
        }
    }

    private void CheckReadyToSellToCustomer()
    {
        if (IsThereProduct() && isSellerOnSellPoint && isCustomerOnShopPoint)
        {
            isReadyToSell = true;
            if (progressCircleImage != null && !progressCircleImage.isActiveAndEnabled)
                progressCircleImage.gameObject.SetActive(true);
        }
        else
        {
            isReadyToSell = false;
            if (progressCircleImage != null && progressCircleImage.isActiveAndEnabled)
                progressCircleImage.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Advances the circle at 100 ÷ <see cref="sellingProductInSeconds"/> (a whole number) per cent per
    /// second: 33 for a 3 s sale, so it shows 99 per cent when the sale completes.
    /// </summary>
    private void LoadProgressBar() =>
        ProgressCircle.Advance(ref currentCircleProgressValue, clock.deltaTime, sellingProductInSeconds, progressCircleImage);

    /// <summary>One coin worth the price on the grid; with the grid full the money is lost.</summary>
    private void EarnCoin(int productPriceInCoin)
    {
        scene.services.audio.PlayAt(GameSounds.Till, transform.position);
        if (gridController != null && gridController.IsThereSpace()) gridController.GenerateCoinOutput(1, productPriceInCoin);
    }

    /// <summary>The upgrade of this shop's unit lists the second slot and shows its panel and label.</summary>
    private void UnitUpgradedCallBack(UnitType upgradedUnitType)
    {
        if (upgradedUnitType != unitType) return;
        if (_started) ApplyUpgrade();
        else _upgradePending = true;
    }

    /// <summary>Lists the second slot (once), with its saved count when it has one, and shows its panel.</summary>
    private void ApplyUpgrade()
    {
        _upgradePending = false;
        if (secondProduct == null || IsUpgraded) return;
        storeProductsList.Add(secondProduct);
        var manager = GameManager.Of(scene);
        if (manager != null)
        {
            var name = UnitNames.SecondSlotOf(unitType);
            var (found, count, _) = manager.GetUnitSaveAndProductCountInfo(name);
            if (found) secondProduct.RestoreCount(count, name, Log);
        }
        secondProduct.ProductBackgroundImage?.gameObject.SetActive(true);
        DisplayProductCount();
    }
}

/// <summary>The spot behind the counter where the seller stands (a trigger volume below the shop's object).</summary>
public sealed class SellRetailShopProductPointController : Component
{
    /// <summary>The shop on this object or its parents, found when the sell point is created.</summary>
    public RetailShopController? retailShop;

    protected override void Awake()
    {
        retailShop = GetComponentInParent<RetailShopController>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (retailShop == null || !other.CompareTag(Constants.PlayerTag)) return;
        retailShop.IsSellerInSellPoint(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (retailShop == null || !other.CompareTag(Constants.PlayerTag)) return;
        if (!retailShop.GetSellerOnSellPoint() && !retailShop.hasSellerEmployee) retailShop.IsSellerInSellPoint(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (retailShop == null || !other.CompareTag(Constants.PlayerTag)) return;
        retailShop.IsSellerInSellPoint(false);
    }
}
