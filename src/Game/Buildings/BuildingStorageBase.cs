using Farm.Engine;

namespace Farm.Game;

/// <summary>A building that accepts products from bags.</summary>
public abstract class BuildingStorageBase : Component
{
    public abstract void DisplayProductCount();
    public abstract bool ThisTypeProductNeeded(ProductType product);
    public abstract bool StoreProduct(ProductType productType);
    public abstract void UseProduct();
    public abstract void EmployeeAssignedToBuilding();
}
