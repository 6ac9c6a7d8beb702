using Farm.Engine;

namespace Farm.Game;

/// <summary>Turns one input box into one output product on its grid every cycle.</summary>
public sealed class ProductionFactoryController : BuildingStorageBase
{
    public ProductsInfoInStorage? mainProduct;
    public ProductsInfoInStorage? secondProduct;
    public ParticleEmitter? smokeParticle;
    public GridController? gridController;
    public WorldText? maxText;
    public int UseProductInSeconds = 10;
    public float time;
    public UnitType unitType = UnitType.none;
    public bool isReachMaxOutput;
    public List<ProductsInfoInStorage> storeProductsList = new();
    public int productCountOnGrid = 10;

    public override void DisplayProductCount() => throw new NotImplementedException();
    public override bool ThisTypeProductNeeded(ProductType product) => throw new NotImplementedException();
    public override bool StoreProduct(ProductType productType) => throw new NotImplementedException();
    public override void UseProduct() => throw new NotImplementedException();
    public override void EmployeeAssignedToBuilding() => throw new NotImplementedException();
}
