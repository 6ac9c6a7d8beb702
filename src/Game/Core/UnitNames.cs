namespace Farm.Game.Core;

/// <summary>
/// The enumerator names of the units, as saved records key them, made once per unit (an enum's
/// own ToString makes a new string on every call, and buildings save at every count change).
/// </summary>
public static class UnitNames
{
    private static readonly string?[] Names = new string?[16];
    private static readonly string?[] SecondSlotNames = new string?[16];

    /// <summary>What a building's second slot (the one an upgrade adds) is saved under: the unit's name and ".second".</summary>
    public const string SecondSlotSuffix = ".second";

    public static string Of(UnitType unit)
    {
        var i = (int)unit;
        if (i < 0 || i >= Names.Length) return unit.ToString();
        return Names[i] ??= unit.ToString();
    }

    /// <summary>The record name of the unit's second slot, for example "Bar1.second".</summary>
    public static string SecondSlotOf(UnitType unit)
    {
        var i = (int)unit;
        if (i < 0 || i >= SecondSlotNames.Length) return unit + SecondSlotSuffix;
        return SecondSlotNames[i] ??= Of(unit) + SecondSlotSuffix;
    }
}
