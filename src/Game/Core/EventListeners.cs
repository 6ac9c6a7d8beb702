namespace Farm.Game.Core;

/// <summary>
/// The subscribers of a game event whose subscribers come and go often (pooled objects
/// subscribe while shown). Subscribing and unsubscribing allocate nothing once the list has grown,
/// where combining delegates would make a new one each time. Raising calls the subscribers as a
/// multicast delegate does: in subscription order, those subscribed when the raise began, stopping
/// at the first exception; unsubscribing removes the last subscription of that delegate.
/// </summary>
public sealed class EventListeners<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Copies of the list being called, one per nesting level of raises.</summary>
    private readonly List<Action<T>[]> _calling = new();
    private int _depth;

    public int count => _listeners.Count;

    public void Add(Action<T>? listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    public void Remove(Action<T>? listener)
    {
        if (listener == null) return;
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void Raise(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        if (_depth == _calling.Count) _calling.Add(new Action<T>[n]);
        var calling = _calling[_depth];
        if (calling.Length < n)
        {
            calling = new Action<T>[Math.Max(n, calling.Length * 2)];
            _calling[_depth] = calling;
        }
        _listeners.CopyTo(calling);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++) calling[i](value);
        }
        finally
        {
            _depth--;
            Array.Clear(calling, 0, n);
        }
    }
}
