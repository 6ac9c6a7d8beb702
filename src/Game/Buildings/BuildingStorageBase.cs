using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Buildings;

/// <summary>
/// A building that accepts products from bags. Its unload volume (tagged with one of the bag's four
/// unload tags) is the object carrying this component and its <see cref="ProductsInfoInStorage"/> slots.
/// </summary>
public abstract class BuildingStorageBase : Component, IProductStorage
{
    /// <summary>Refreshes the building's count labels.</summary>
    public abstract void DisplayProductCount();

    /// <summary>Whether the building takes that kind at all.</summary>
    public abstract bool ThisTypeProductNeeded(ProductType product);

    /// <summary>Counts one more product of that kind; false when there is no room for it.</summary>
    public abstract bool StoreProduct(ProductType productType);

    /// <summary>Consumes one product from the main slot (a production step, a sale).</summary>
    public abstract void UseProduct();

    /// <summary>A worker for this building has been unlocked.</summary>
    public abstract void EmployeeAssignedToBuilding();

    /// <summary>Whether one of <paramref name="slots"/> holds that kind.</summary>
    protected static bool HasSlotFor(List<ProductsInfoInStorage> slots, ProductType product)
    {
        for (var i = 0; i < slots.Count; i++)
            if (slots[i].productType == product) return true;
        return false;
    }
}
