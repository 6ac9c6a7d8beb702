using Farm.Engine;

namespace Farm.Game;

/// <summary>Picks up the product boxes the player character walks into.</summary>
public sealed class PlayerStackProductAbility : Component
{
    public ProductData? productData;
    public BagController? bagController;
    public CropField? currentCropField;
}

/// <summary>Collects the coins that touch the player character.</summary>
public sealed class PlayerCollectCoinAbility : Component
{
}
