namespace Farm.Engine;

public sealed partial class Scene
{
    /// <summary>
    /// The scene's own objects keyed by type: the game's managers and its boards of notices live
    /// here, so two scenes in one process never see each other's. Each type has a fixed slot
    /// number for the whole process; reading and writing a slot is an array access.
    /// </summary>
    private object?[] _store = new object?[16];

    /// <summary>The scene's object of type <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Get<T>() where T : class
    {
        var slot = StoreSlot<T>.index;
        return slot < _store.Length ? (T?)_store[slot] : null;
    }

    /// <summary>Makes <paramref name="value"/> the scene's object of type <typeparamref name="T"/> (null forgets it).</summary>
    public void Set<T>(T? value) where T : class
    {
        var slot = StoreSlot<T>.index;
        if (slot >= _store.Length)
        {
            if (value == null) return;
            Array.Resize(ref _store, Math.Max(slot + 1, _store.Length * 2));
        }
        _store[slot] = value;
    }

    /// <summary>The scene's object of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        var found = Get<T>();
        if (found != null) return found;
        var made = new T();
        Set(made);
        return made;
    }
}
