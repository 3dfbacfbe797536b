namespace Kovel;

/// <summary>
/// A kind of event raised while a fixed step runs (contacts, triggers) and delivered at the end of that
/// step on the main thread to the handlers on the target object, the way cameras call their handler
/// interfaces. Queues register themselves with the frame loop when created.
/// </summary>
public abstract class FixedStepEventQueue
{
    private static readonly List<FixedStepEventQueue> All = new();
    private static readonly object Gate = new();

    protected FixedStepEventQueue()
    {
        lock (Gate) All.Add(this);
    }

    /// <summary>Events waiting for the end of the fixed step.</summary>
    public abstract int PendingCount { get; }

    protected abstract void Deliver();

    protected abstract void Clear();

    internal static void DeliverAll()
    {
        for (int i = 0; i < All.Count; i++) All[i].Deliver();
    }

    internal static void ClearAll()
    {
        lock (Gate)
            foreach (var q in All) q.Clear();
    }
}

/// <summary>
/// Events for handlers of type <typeparamref name="THandler"/> with an argument <typeparamref name="TArg"/>.
/// Every active and enabled behaviour on the target that implements the handler receives each event, in
/// the order raised; a destroyed target receives nothing; a throwing handler is logged and the rest go on.
/// Events raised while events are delivered wait for the end of the next fixed step.
/// </summary>
public sealed class FixedStepEvent<THandler, TArg>(Action<THandler, TArg> call) : FixedStepEventQueue
    where THandler : class
{
    private List<(GameObject Target, TArg Arg)> _pending = new(), _delivering = new();
    private readonly List<THandler> _handlers = new();

    public override int PendingCount => _pending.Count;

    /// <summary>Queues an event for the handlers on <paramref name="target"/> (main thread only).</summary>
    public void Raise(GameObject target, TArg arg)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!MainThread.IsMainThread) throw new InvalidOperationException("FixedStepEvent.Raise: events are raised on the main thread; collect them on workers and raise them after.");
        _pending.Add((target, arg));
    }

    protected override void Deliver()
    {
        if (_pending.Count == 0) return;
        (_pending, _delivering) = (_delivering, _pending);
        try
        {
            foreach (var (target, arg) in _delivering)
            {
                if (target.IsDestroyed) continue;
                _handlers.Clear();
                target.GetComponents(_handlers);
                foreach (var h in _handlers)
                {
                    if (h is not Behaviour { IsActiveAndEnabled: true }) continue;
                    try { call(h, arg); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        finally
        {
            _delivering.Clear();
            _handlers.Clear();
        }
    }

    protected override void Clear()
    {
        _pending.Clear();
        _delivering.Clear();
    }
}
