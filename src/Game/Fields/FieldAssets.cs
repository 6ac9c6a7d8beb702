using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Fields;

/// <summary>The crop and product assets of the grape field.</summary>
public static class FieldAssets
{
    /// <summary>Coins paid for one sold grape box.</summary>
    public const int GrapePrice = CarryTemplates.GrapePrice;

    /// <summary>The grape box: what a harvested tile leaves and a bag carries.</summary>
    public static readonly ProductData GrapeBox = CarryTemplates.GrapeBox;

    /// <summary>The grape vine that grows on a sown tile.</summary>
    public static readonly CropData GrapeCrop = new() { cropPrefab = FieldTemplates.GrapeVine };
}
