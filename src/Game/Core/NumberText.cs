using System.Globalization;

namespace Farm.Game.Core;

/// <summary>
/// Decimal text of counts and prices without a new string per frame. Texts are made 1024 values at
/// a time, the first time a value of that block is asked for, and kept while the block is in use:
/// a label counting down allocates once per block, not once per value. At most
/// <see cref="MaxLiveBlocks"/> blocks are kept (the least recently used goes first), so a wallet
/// that climbs for hours does not grow the cache with it. Values outside 0 to 1 048 575 are
/// formatted on every call. One cache for the process, behind a lock: scenes on other threads (tests
/// run side by side) share it safely.
/// </summary>
public static class NumberText
{
    private const int BlockBits = 10;
    private const int BlockSize = 1 << BlockBits;
    private const int BlockCount = 1024;

    /// <summary>Blocks kept at once (about 40 KB each).</summary>
    public const int MaxLiveBlocks = 16;

    private static readonly string[]?[] Blocks = new string[]?[BlockCount];
    private static readonly long[] LastUse = new long[BlockCount];
    private static readonly int[] Live = new int[MaxLiveBlocks];
    private static int _liveCount;
    private static long _tick;
    private static readonly Lock Gate = new();

    /// <summary>
    /// Bytes allocated making blocks so far, by every thread (for allocation checks: a wallet that
    /// climbs into a new block of values allocates this much once).
    /// </summary>
    public static long bytesMade
    {
        get
        {
            lock (Gate) return _bytesMade;
        }
    }

    private static long _bytesMade;

    /// <summary>Blocks of texts held now (for checks).</summary>
    public static int liveBlocks
    {
        get
        {
            lock (Gate) return _liveCount;
        }
    }

    public static string Of(int value)
    {
        if (value < 0 || value >= BlockSize * BlockCount) return value.ToString(CultureInfo.InvariantCulture);
        var index = value >> BlockBits;
        lock (Gate)
        {
            LastUse[index] = ++_tick;
            var block = Blocks[index];
            if (block == null)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                block = MakeBlock(index);
                _bytesMade += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return block[value & (BlockSize - 1)];
        }
    }

    private static string[] MakeBlock(int index)
    {
        if (_liveCount == MaxLiveBlocks) DropLeastRecentlyUsed();
        var block = new string[BlockSize];
        var first = index << BlockBits;
        for (var i = 0; i < BlockSize; i++) block[i] = (first + i).ToString(CultureInfo.InvariantCulture);
        Blocks[index] = block;
        Live[_liveCount++] = index;
        return block;
    }

    private static void DropLeastRecentlyUsed()
    {
        var oldest = 0;
        for (var i = 1; i < _liveCount; i++)
            if (LastUse[Live[i]] < LastUse[Live[oldest]]) oldest = i;
        Blocks[Live[oldest]] = null;
        Live[oldest] = Live[--_liveCount];
    }
}
