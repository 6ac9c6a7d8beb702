using System.Globalization;

namespace Farm.Game;

/// <summary>
/// Decimal text of counts and prices without a new string per frame. Texts are made 1024 values at
/// a time, the first time a value of that block is asked for, and kept: a label counting down
/// allocates once per block, not once per value. Values outside 0 to 1 048 575 are formatted on
/// every call.
/// </summary>
public static class NumberText
{
    private const int BlockBits = 10;
    private const int BlockSize = 1 << BlockBits;
    private const int BlockCount = 1024;
    private static readonly string[]?[] Blocks = new string[]?[BlockCount];

    public static string Of(int value)
    {
        if (value < 0 || value >= BlockSize * BlockCount) return value.ToString(CultureInfo.InvariantCulture);
        var block = Blocks[value >> BlockBits] ??= MakeBlock(value >> BlockBits);
        return block[value & (BlockSize - 1)];
    }

    private static string[] MakeBlock(int index)
    {
        var block = new string[BlockSize];
        var first = index << BlockBits;
        for (var i = 0; i < BlockSize; i++) block[i] = (first + i).ToString(CultureInfo.InvariantCulture);
        return block;
    }
}
