namespace Farm.Game.Core;

/// <summary>
/// The enumerator names of the units, as saved records key them, made once per unit (an enum's
/// own ToString makes a new string on every call, and buildings save at every count change).
/// </summary>
public static class UnitNames
{
    private static readonly string?[] Names = new string?[16];

    public static string Of(UnitType unit)
    {
        var i = (int)unit;
        if (i < 0 || i >= Names.Length) return unit.ToString();
        return Names[i] ??= unit.ToString();
    }
}
