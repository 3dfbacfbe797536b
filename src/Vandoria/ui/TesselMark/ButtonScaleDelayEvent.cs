/*
 * Keeps listeners in the order added and calls them in that order, containing each one's failure.
 */
using Kovel;

namespace TesselMark.UI;

/// <summary>The event of <see cref="UIButtonScale"/> raised after its diverge effect; listeners take no argument.</summary>
public sealed class ButtonScaleDelayEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Removes one entry, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates over a copy, so listeners may add or remove during the call; changes count from
        // the next Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error("ButtonScaleDelayEvent.Invoke: a listener failed: " + e); }
        }
    }
}
