using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// One product slot of a building (on the building's own object): the kind it takes, its count and
/// capacity, and the label that shows them as "count/max".
/// </summary>
public sealed class ProductsInfoInStorage : Component
{
    public ProductType productType;

    /// <summary>Shows the count, e.g. "3/10".</summary>
    public WorldText? storageText;
    public int maxStoredProductCount;

    /// <summary>The current count; the editor value is the count of a building with no saved record.</summary>
    public int storedProductCount;
    public ProductPriority productPriority = ProductPriority.main;

    /// <summary>The slot's panel in the building's display; a shop shows its second slot's panel on an upgrade.</summary>
    public UiImage? ProductBackgroundImage;

    /// <summary>The kind's data asset; a shop takes the sale price from it.</summary>
    public ProductData? productData;

    /// <summary>Writes the count label: the stored count, "/", the maximum, no spaces.</summary>
    public void ShowStorageText()
    {
        if (storageText != null) storageText.text = $"{storedProductCount}/{maxStoredProductCount}";
    }
}
