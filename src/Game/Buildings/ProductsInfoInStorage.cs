using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Buildings;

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

    /// <summary>Capacities up to this keep their labels (one text per count, made on first use).</summary>
    private const int KeptLabelCapacity = 1024;

    private string?[] _labels = Array.Empty<string?>();
    private int _labelsFor = -1;

    /// <summary>Another product fits in the slot.</summary>
    public bool HasRoom() => storedProductCount < maxStoredProductCount;

    /// <summary>
    /// Takes a count from the save record, kept within 0 to the slot's capacity (a line in the log
    /// names <paramref name="unitName"/> when it had to be changed).
    /// </summary>
    public void RestoreCount(int saved, string unitName, Action<string> log) =>
        storedProductCount = SavedCount.Within(saved, maxStoredProductCount, unitName + " stock", log);

    /// <summary>Writes the count label: the stored count, "/", the maximum, no spaces.</summary>
    public void ShowStorageText()
    {
        if (storageText != null) storageText.text = Label(storedProductCount, maxStoredProductCount);
    }

    /// <summary>"count/max", each text made once for the current maximum rather than on every change.</summary>
    private string Label(int count, int max)
    {
        if (count < 0 || count > max || max > KeptLabelCapacity) return $"{count}/{max}";
        if (max != _labelsFor)
        {
            // Every count's text at once: a count the slot reaches for the first time late in a
            // session makes nothing then.
            _labels = new string?[max + 1];
            for (var i = 0; i <= max; i++) _labels[i] = $"{i}/{max}";
            _labelsFor = max;
        }
        return _labels[count]!;
    }
}
