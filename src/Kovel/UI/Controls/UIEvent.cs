namespace Kovel.UI;

/// <summary>An event of a UI control: listeners run in the order added; one listener's exception is logged and the rest still run.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly List<Action<T>> _calling = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        _calling.Clear();
        _calling.AddRange(_listeners);
        foreach (var l in _calling)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
        _calling.Clear();
    }
}
