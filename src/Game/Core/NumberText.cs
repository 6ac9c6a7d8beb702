namespace Farm.Game;

/// <summary>
/// Decimal text of counts and prices without a new string per frame: each value's text is built
/// once and kept (values from 0 to 1 048 575; others are formatted on every call).
/// </summary>
public static class NumberText
{
    private const int ChunkBits = 10;
    private const int ChunkSize = 1 << ChunkBits;
    private const int ChunkCount = 1024;
    private static readonly string[]?[] Chunks = new string[]?[ChunkCount];

    public static string Of(int value)
    {
        if (value < 0 || value >= ChunkSize * ChunkCount)
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var chunk = Chunks[value >> ChunkBits] ??= new string[ChunkSize];
        var i = value & (ChunkSize - 1);
        return chunk[i] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
