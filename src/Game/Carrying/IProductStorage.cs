using Farm.Game.Core;

namespace Farm.Game.Carrying;

/// <summary>What a bag unloads into: a building's storage, which says which kinds it takes and keeps them.</summary>
public interface IProductStorage
{
    /// <summary>Whether the storage takes a box of <paramref name="product"/> now.</summary>
    bool ThisTypeProductNeeded(ProductType product);

    /// <summary>Keeps one box of <paramref name="productType"/>; false when there is no room.</summary>
    bool StoreProduct(ProductType productType);
}
