using Kovel;

namespace TesselMark.UI;

/// <summary>A button event: its listeners receive the button that raised it.</summary>
public sealed class TesselButtonEvent
{
    private readonly List<Action<TesselButton>> _listeners = new();
    private Action<TesselButton>[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<TesselButton> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<TesselButton> listener)
    {
        if (_listeners.Remove(listener)) _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(TesselButton button)
    {
        if (_changed)
        {
            // A listener may add or remove listeners while the event runs.
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        foreach (var listener in _snapshot)
        {
            try { listener(button); }
            catch (Exception e) { Log.Error("TesselButtonEvent.Invoke: a listener of '" + button.Name + "' failed: " + e); }
        }
    }
}
