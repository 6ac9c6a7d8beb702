/*
 * Advances one 64-bit state per draw, so a repeated run needs the same order of calls as well as
 * the same seed.
 */
namespace Farm.Engine.Platform;

/// <summary>A small, fast generator (xorshift*) so runs repeat exactly for the same seed.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong _state;

    public SeededRandom(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    public int Range(int minInclusive, int maxExclusive)
    {
        // An empty range returns its lower bound and leaves the state unadvanced.
        if (maxExclusive <= minInclusive) return minInclusive;
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        var r = _state * 0x2545F4914F6CDD1DUL;
        // Subtracts as long: int.MinValue to int.MaxValue spans 4294967295, too large for int.
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)((long)minInclusive + (long)((r >> 11) % span));
    }
}
