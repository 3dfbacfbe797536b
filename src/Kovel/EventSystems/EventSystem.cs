namespace Kovel.EventSystems;

/// <summary>
/// Owns the selection and drives the input module each frame. The most recently enabled event system is
/// <see cref="Current"/>. <see cref="RaycastAll"/> gives every object under a pointer, topmost first: by the
/// raycasters' sorting priority, then render priority, then draw order within a canvas.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static readonly Comparison<RaycastResult> Compare = CompareResults;
    private GameObject? _selected;
    private bool _selecting;
    private BaseEventData? _dummy;

    public static EventSystem? Current
    {
        get => Systems.Count > 0 ? Systems[^1] : null;
        set
        {
            if (value == null) return;
            Systems.Remove(value);
            Systems.Add(value);
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Presses on the same object closer together than this many seconds count up the click count.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>Arrow keys, submit and cancel reach the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when the system is enabled.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting => _selecting;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>Is the pointer (mouse by default) over a UI object?</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        CurrentInputModule is { } m && m.IsPointerOverGameObject(pointerId);

    /// <summary>Deselects the old object and selects the new one (each told so); re-entrant changes are refused.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Log.Error($"EventSystem.SetSelectedGameObject: '{selected?.Name}' was selected while a selection change was being delivered; ignored.");
            return;
        }
        if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            var data = pointer ?? (_dummy ??= new BaseEventData(this));
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>All objects under the pointer from every enabled raycaster, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = BaseRaycaster.All;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            try { r.Raycast(eventData, results); }
            catch (Exception e) { Log.Exception(e); }
        }
        results.Sort(Compare);
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            int pa = a.Module?.SortOrderPriority ?? int.MinValue, pb = b.Module?.SortOrderPriority ?? int.MinValue;
            if (pa != pb) return pb.CompareTo(pa);
            pa = a.Module?.RenderOrderPriority ?? int.MinValue;
            pb = b.Module?.RenderOrderPriority ?? int.MinValue;
            if (pa != pb) return pb.CompareTo(pa);
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    protected override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
        InputSystem.Ensure();
        if (FirstSelectedGameObject != null && CurrentSelectedGameObject == null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected override void OnDisable()
    {
        Systems.Remove(this);
        CurrentInputModule?.DeactivateModule();
    }

    protected override void OnUpdate()
    {
        if (!ReferenceEquals(Current, this)) return;
        var module = GetComponent<BaseInputModule>();
        if (module is not { IsActiveAndEnabled: true }) return;
        if (!ReferenceEquals(module, CurrentInputModule))
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = module;
            module.ActivateModule();
        }
        try { module.Process(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
