namespace Farm.Engine;

/// <summary>
/// A list of callbacks wired by a template (the designer's event list): invoked in the order they
/// were added.
/// </summary>
public sealed class EventList
{
    private readonly List<Action> _callbacks = new();

    public int count => _callbacks.Count;

    public void AddListener(Action callback) => _callbacks.Add(callback);

    public void RemoveListener(Action callback) => _callbacks.Remove(callback);

    public void Invoke()
    {
        for (var i = 0; i < _callbacks.Count; i++) _callbacks[i]();
    }
}
