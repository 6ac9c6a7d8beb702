using Farm.Engine;

namespace Farm.Game;

/// <summary>One product slot of a building.</summary>
public sealed class ProductsInfoInStorage : Component
{
    public ProductType productType;
    public WorldText? storageText;
    public int maxStoredProductCount;
    public int storedProductCount;
    public ProductPriority productPriority = ProductPriority.main;
    public UiImage? ProductBackgroundImage;
    public ProductData? productData;
}
