namespace Farm.Engine.Platform;

/// <summary>Uniform random integers from a seedable generator.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);
}
