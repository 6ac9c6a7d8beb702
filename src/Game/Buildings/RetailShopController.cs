using Farm.Engine;

namespace Farm.Game;

/// <summary>Sells its stock, one box per customer at the counter, for coins on its grid.</summary>
public sealed class RetailShopController : BuildingStorageBase
{
    public ProductsInfoInStorage? mainProduct;
    public ProductsInfoInStorage? secondProduct;
    public UiImage? progressCircleImage;
    public QueueControllerInterface? queueController;
    public GridController? gridController;
    public int sellingProductInSeconds;
    public UnitType unitType = UnitType.none;
    public bool hasSellerEmployee;
    public float time;
    public int customerCountOnShopPoint;
    public bool isSellerOnSellPoint;
    public bool isCustomerOnShopPoint;
    public bool isReadyToSell;
    public float currentCircleProgressValue;
    public List<ProductsInfoInStorage> storeProductsList = new();

    public override void DisplayProductCount() => throw new NotImplementedException();
    public override bool ThisTypeProductNeeded(ProductType product) => throw new NotImplementedException();
    public override bool StoreProduct(ProductType productType) => throw new NotImplementedException();
    public override void UseProduct() => throw new NotImplementedException();
    public override void EmployeeAssignedToBuilding() => throw new NotImplementedException();
    public void ProductUsedByTableWaitress() => throw new NotImplementedException();
    public bool IsThereProduct() => throw new NotImplementedException();
    public bool GetSellerOnSellPoint() => throw new NotImplementedException();
    public void IsSellerInSellPoint(bool isOnPoint) => throw new NotImplementedException();
}

/// <summary>Marks the spot where the seller stands.</summary>
public sealed class SellRetailShopProductPointController : Component
{
    public RetailShopController? retailShop;
}
