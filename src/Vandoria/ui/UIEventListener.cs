using Kovel;
using Kovel.EventSystems;

/// <summary>
/// Turns every UI event that reaches its object into a script callback, adds a long press and a double click,
/// and with <see cref="IsPassEvent"/> hands pointer and drag events on to what lies below it, so an element
/// can react to a touch without swallowing it (a list item that still lets its scroll view scroll).
/// </summary>
public class UIEventListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go);

    public delegate void VectorDelegate(GameObject go, PointerEventData eventData);

    private static readonly List<RaycastResult> Hits = new();

    public VectorDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public VoidDelegate? onLongPress;
    public VectorDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VectorDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDeSelect;
    public VectorDelegate? onDrag;
    public VectorDelegate? onDragEnd;
    public VoidDelegate? onDrop;
    public VectorDelegate? onScroll;
    public VoidDelegate? onMove;
    public VectorDelegate? onDragStart;

    /// <summary>Pointer and drag events go on to the first object below that does not pass them too.</summary>
    public bool IsPassEvent;

    /// <summary>Seconds the pointer must stay down for <see cref="onLongPress"/>.</summary>
    public float LongPressTime = 1.0f;

    private bool _isDown;
    private float _longPressTime;
    private GameObject? _passDragTarget;

    /// <summary>The listener on <paramref name="go"/>, added on first use.</summary>
    public static UIEventListener Get(GameObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        // A click after a long press that fired is not a click.
        if (_longPressTime < LongPressTime) onClick?.Invoke(GameObject, eventData);
        if (eventData.ClickCount == 2) onDoubleClick?.Invoke(GameObject);
        Pass(eventData, ExecuteEvents.SubmitHandler);
        Pass(eventData, ExecuteEvents.PointerClickHandler);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onDown?.Invoke(GameObject, eventData);
        Pass(eventData, ExecuteEvents.PointerDownHandler);
        _isDown = true;
        _longPressTime = 0;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onUp?.Invoke(GameObject, eventData);
        Pass(eventData, ExecuteEvents.PointerUpHandler);
        _isDown = false;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        onEnter?.Invoke(GameObject);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        onExit?.Invoke(GameObject);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        onSelect?.Invoke(GameObject);
    }

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        base.OnUpdateSelected(eventData);
        onUpdateSelect?.Invoke(GameObject);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        onDeSelect?.Invoke(GameObject);
    }

    public override void OnMove(AxisEventData eventData)
    {
        base.OnMove(eventData);
        onMove?.Invoke(GameObject);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        base.OnInitializePotentialDrag(eventData);
        Pass(eventData, ExecuteEvents.InitializePotentialDrag);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        onDragStart?.Invoke(GameObject, eventData);
        Pass(eventData, ExecuteEvents.BeginDragHandler, go => _passDragTarget = go);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        onDrag?.Invoke(GameObject, eventData);
        if (IsPassEvent)
        {
            // The receiver keeps the drag: the input module sends the next drag events straight to it.
            if (EngineObject.IsAlive(_passDragTarget)) eventData.PointerDrag = _passDragTarget;
            PassEvent(eventData, ExecuteEvents.DragHandler);
        }
        _isDown = false;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        onDragEnd?.Invoke(GameObject, eventData);
        if (IsPassEvent)
        {
            if (EngineObject.IsAlive(_passDragTarget)) eventData.PointerDrag = _passDragTarget;
            PassEvent(eventData, ExecuteEvents.EndDragHandler);
        }
        _passDragTarget = null;
    }

    public override void OnScroll(PointerEventData eventData)
    {
        base.OnScroll(eventData);
        onScroll?.Invoke(GameObject, eventData);
        Pass(eventData, ExecuteEvents.ScrollHandler);
    }

    public override void OnDrop(PointerEventData eventData)
    {
        base.OnDrop(eventData);
        onDrop?.Invoke(GameObject);
        Pass(eventData, ExecuteEvents.DropHandler);
    }

    protected override void OnUpdate()
    {
        if (!_isDown || onLongPress == null) return;
        _longPressTime += Time.DeltaTime;
        if (_longPressTime < LongPressTime) return;
        _isDown = false;
        onLongPress(GameObject);
    }

    private void Pass<T>(PointerEventData data, EventFunction<T> handler, VoidDelegate? then = null) where T : class, IEventSystemHandler
    {
        if (IsPassEvent) PassEvent(data, handler, then);
    }

    /// <summary>
    /// Sends the event to the first object under the pointer (that object only, not its parents) that carries
    /// no pass-through listener; <paramref name="then"/> learns which object that was. Nothing happens when
    /// every hit passes events on.
    /// </summary>
    public void PassEvent<T>(PointerEventData data, EventFunction<T> handler, VoidDelegate? then = null) where T : class, IEventSystemHandler
    {
        var target = FirstReceiver(data, int.MaxValue, null);
        if (target == null) return;
        ExecuteEvents.Execute(target, data, handler);
        then?.Invoke(target);
    }

    /// <summary>
    /// The first of at most <paramref name="limit"/> objects under the pointer that is not <paramref name="skip"/>
    /// and carries no listener that passes events on; null when there is none.
    /// </summary>
    internal static GameObject? FirstReceiver(PointerEventData data, int limit, GameObject? skip)
    {
        var system = EventSystem.Current;
        if (system == null) return null;
        // Handlers may ray-cast again while this walk runs, so work on a copy of the shared list.
        system.RaycastAll(data, Hits);
        int n = Math.Min(Hits.Count, limit);
        GameObject? found = null;
        for (int i = 0; i < n; i++)
        {
            var go = Hits[i].GameObject;
            if (go == null || ReferenceEquals(go, skip)) continue;
            if (go.GetComponent<UIEventListener>() is { IsPassEvent: true }) continue;
            found = go;
            break;
        }
        Hits.Clear();
        return found;
    }
}
