using Farm.Game.Core;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// The numbered records of the save-crash runs, shared by the saving program and the test that
/// kills it. Record n has n coins, and its lists grow and shrink with n, so that consecutive
/// records differ in length and a file cut short or mixed from two records never passes for one.
/// </summary>
public static class CrashRecords
{
    private static readonly string[] PadNames = Enum.GetNames<LockedUnitType>();

    public static SaveData For(int n)
    {
        var record = new SaveData();
        Fill(record, n);
        return record;
    }

    /// <summary>Makes <paramref name="record"/> (the game's live record) record number <paramref name="n"/>.</summary>
    public static void Fill(SaveData record, int n)
    {
        record.gamelevelType = (GameLevelType)(1 + n % 4);
        record.coins = n;
        record.diamonds = n % 7;
        record.unlockedUnitTypesList.Clear();
        for (var i = 0; i < n % 13; i++) record.unlockedUnitTypesList.Add(PadNames[(i + n) % PadNames.Length]);
        record.unitsList.Clear();
        for (var i = 0; i < n % 5; i++) record.unitsList.Add(new SaveUnit("Unit" + i, n % 97 + i, n % 11));
    }

    /// <summary>The bytes of record <paramref name="n"/> as the game writes them.</summary>
    public static byte[] Bytes(int n) => SaveJson.Write(For(n));

    /// <summary>The number of the record these bytes hold exactly, or null.</summary>
    public static int? NumberOf(byte[] bytes)
    {
        if (!SaveJson.TryRead(bytes, out var record, out _)) return null;
        return record.coins >= 0 && bytes.AsSpan().SequenceEqual(Bytes(record.coins)) ? record.coins : null;
    }

    /// <summary>The number of a record read by the game, or null when it is not one of these.</summary>
    public static int? NumberOf(SaveData record) =>
        record.coins >= 0 && SaveJson.Write(record).AsSpan().SequenceEqual(Bytes(record.coins)) ? record.coins : null;
}
