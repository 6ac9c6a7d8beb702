using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>The stack of boxes on a carrier's back.</summary>
public sealed class BagController : Component
{
    public List<ProductData> productDataList = new();
    public BagCarrierType bagCarrierType = BagCarrierType.Player;
    public Vector3 productSize;
    public Transform? bag;
    public WorldText? maxText;
    public int maxBagCapacity;
    public int storedProductCount;
    public bool isStaffCannotUnload;

    public void ReservePlaceInBagBeforeAdd() => throw new NotImplementedException();
    public bool IsEmptySpace() => throw new NotImplementedException();
    public void AddProductToBag(ProductData productData) => throw new NotImplementedException();
    public void ThrowProductToTrash() => throw new NotImplementedException();
    public BagCarrierType GetBagCarrierType() => bagCarrierType;
    public int GetMaxBagCapacity() => throw new NotImplementedException();
}
