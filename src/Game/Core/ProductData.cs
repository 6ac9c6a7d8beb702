using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>One product kind: its box template, its kind and the coin value of one sale.</summary>
public sealed class ProductData
{
    /// <summary>The box of this kind; a bag spawns a copy for each product it receives.</summary>
    public Template productPrefab = null!;

    public ProductType productType;

    /// <summary>Coins paid for one sold product of this kind.</summary>
    public int productPrice;

    public override string ToString() => $"ProductData({productType}, {productPrice})";
}

/// <summary>One crop: the template of the plant that grows on a sown tile.</summary>
public sealed class CropData
{
    public Template cropPrefab = null!;
}
