namespace Farm.Engine;

/// <summary>Hands out the slot numbers of <see cref="Scene"/>'s store, one per type, for the whole process.</summary>
internal static class StoreSlot
{
    private static int _count;

    internal static int Next() => Interlocked.Increment(ref _count) - 1;
}

/// <summary>The store slot of type <typeparamref name="T"/>, fixed on first use.</summary>
internal static class StoreSlot<T> where T : class
{
    internal static readonly int index = StoreSlot.Next();
}
