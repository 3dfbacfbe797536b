/*
 * Finds the components that implement a handler interface and calls them through a typed delegate.
 * A caller pairs one of the static delegates with Execute or ExecuteHierarchy; Execute first
 * gathers the live handlers into a pooled list and then calls them, so a handler may change the
 * object's components meanwhile. CanHandle and GetEventHandler apply the same liveness test
 * without calling anything, which lets an input module learn the receiver before it sends. The
 * list pool is the only mutable state shared between calls.
 */
namespace Kovel.EventSystems;

/// <summary>
/// Delivers UI events: <see cref="Execute{T}"/> to the handlers on exactly one object (not its parents),
/// <see cref="ExecuteHierarchy{T}"/> to the first object up the hierarchy that has an enabled handler.
/// A handler's exception is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// A stack rather than one shared list, because a handler may call Execute again: the nested
    /// call takes its own list while the outer one is still looping. There is no lock around it.
    /// </summary>
    private static readonly Stack<List<IEventSystemHandler>> ListPool = new();

    /// <summary>
    /// The static lambdas capture nothing, so each delegate is created once and sending an event
    /// allocates no closure.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(ValidatePointer(e));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, e) => h.OnPointerExit(ValidatePointer(e));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, e) => h.OnPointerDown(ValidatePointer(e));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, e) => h.OnPointerUp(ValidatePointer(e));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, e) => h.OnPointerClick(ValidatePointer(e));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(ValidatePointer(e));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, e) => h.OnBeginDrag(ValidatePointer(e));
    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, e) => h.OnDrag(ValidatePointer(e));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, e) => h.OnEndDrag(ValidatePointer(e));
    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, e) => h.OnDrop(ValidatePointer(e));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, e) => h.OnScroll(ValidatePointer(e));
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> MoveHandler { get; } = static (h, e) => h.OnMove(ValidateAxis(e));
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>
    /// Runs inside the delegate, so under Execute a wrong data type ends up in the log, once per
    /// handler, and Execute still returns true.
    /// </summary>
    private static PointerEventData ValidatePointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException($"ExecuteEvents: a pointer event needs PointerEventData, got {e.GetType().Name}.");

    private static AxisEventData ValidateAxis(BaseEventData e) =>
        e as AxisEventData ?? throw new ArgumentException($"ExecuteEvents: a move event needs AxisEventData, got {e.GetType().Name}.");

    /// <summary>Calls every enabled <typeparamref name="T"/> handler on <paramref name="target"/> only; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target == null || target.IsDestroyed) return false;
        var list = ListPool.Count > 0 ? ListPool.Pop() : new List<IEventSystemHandler>();
        try
        {
            // The handlers are fixed before the first call: one added during the loop waits for
            // the next event.
            Collect<T>(target, list);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not T handler) continue;
                // An earlier handler may have disabled or destroyed this one.
                if (handler is Behaviour b && (b.IsDestroyed || !b.IsActiveAndEnabled)) continue;
                try { functor(handler, eventData); }
                catch (Exception e) { Log.Exception(e); }
            }
            // Counts the handlers found, not those that finished, so one that threw or was
            // disabled meanwhile still makes this true and stops ExecuteHierarchy from climbing.
            return list.Count > 0;
        }
        finally
        {
            // Emptied before it goes back, so the pool keeps no component alive and the next user
            // starts with an empty list.
            list.Clear();
            ListPool.Push(list);
        }
    }

    /// <summary>Executes on the first object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // False from Execute means no handler was called, so none has altered the parent link read
        // next. An inactive object yields no handlers and is passed over.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (Execute(t.GameObject, eventData, functor)) return t.GameObject;
        return null;
    }

    /// <summary>True when the object itself has an enabled handler of that kind.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        // These tests mirror Execute and Collect, which is what lets GetEventHandler name the
        // object where ExecuteHierarchy would stop.
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    /// <summary>The object that would receive <typeparamref name="T"/> through <see cref="ExecuteHierarchy{T}"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static void Collect<T>(GameObject go, List<IEventSystemHandler> list) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T h && IsLive(components[i])) list.Add(h);
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check and counts as live.
    /// </summary>
    private static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
