/*
 * Polls the input state and sends it on through ExecuteEvents, keeping one PointerEventData per
 * mouse button or finger between calls to Process. A pass updates the selected object, then the
 * pointers, then keyboard navigation. For a pointer, position and raycast are set first,
 * ProcessPress then records or releases the pressed and dragged objects, and ProcessDrag acts on
 * what it recorded, so these steps depend on their order. The mouse raycast is cached across
 * frames, and RaycastInputs.Version tells when it has to be redone.
 */
using System.Numerics;

namespace Kovel.EventSystems;

/// <summary>
/// Turns <see cref="Input"/> (mouse, touches and keyboard) into UI events: enter/exit as the pointer moves,
/// down/up/click and click counting on presses, initialize-potential-drag, begin drag past the threshold,
/// drag, end drag and drop, scroll, and for the selected object update-selected every frame plus move
/// (arrow keys), submit (Return) and cancel (Escape). The mouse's buttons are pointers -1, -2 and -3;
/// a touch is the pointer of its finger id. Touches, when present, take the place of the mouse.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;
    /// <summary>
    /// Entries outlive the frame because deltas, click counts and drags are measured against
    /// earlier state. Mouse entries stay until DeactivateModule; a touch's entry goes when the
    /// finger lifts.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _raycasts = new();
    private readonly List<int> _removed = new();
    private Vector2 _mouseRayPosition;
    /// <summary>
    /// RaycastInputs.Version starts at 0 and counts up, so -1 does not match it and the first mouse
    /// frame has to raycast.
    /// </summary>
    private int _mouseRayVersion = -1;
    private RaycastResult _mouseRay;

    /// <summary>Also drive events when the window is not focused.</summary>
    public bool ForceModuleActive { get; set; }

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    /// <summary>The tracked state of a pointer, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    public override void DeactivateModule()
    {
        foreach (var p in _pointers.Values) HandlePointerExitAndEnter(p, null);
        _pointers.Clear();
    }

    public override void Process()
    {
        var system = EventSystem;
        if (system == null) return;
        // Runs first so the selected object can claim the keyboard: if its handler marks the data
        // used, arrows, Return and Escape send nothing in this pass. Pointers come in between, so
        // navigation acts on the selection they leave.
        bool selectedUsed = SendUpdateEventToSelectedObject(system);
        if (Input.TouchCount > 0) ProcessTouches(system);
        else if (Input.MousePresent) ProcessMouse(system);
        if (system.SendNavigationEvents && !selectedUsed) SendNavigation(system);
    }

    private bool SendUpdateEventToSelectedObject(EventSystem system)
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private void SendNavigation(EventSystem system)
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected == null) return;
        float x = (Input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
        float y = (Input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0);
        if (x != 0 || y != 0)
        {
            var axis = GetAxisEventData(x, y, 0.6f);
            if (axis.MoveDir != MoveDirection.None) ExecuteEvents.Execute(selected, axis, ExecuteEvents.MoveHandler);
        }
        // The selection is read again because the move handler may have changed it: Right and
        // Return in one frame submit on the newly selected object. Execute ignores a null target.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(system.CurrentSelectedGameObject, GetBaseEventData(), ExecuteEvents.SubmitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(system.CurrentSelectedGameObject, GetBaseEventData(), ExecuteEvents.CancelHandler);
    }

    /// <summary>
    /// The created flag warns that Position is still the default, so no delta can be taken from it:
    /// a mouse first seen at (400, 300) would seem to have moved by (400, 300).
    /// </summary>
    private PointerEventData GetPointer(int id, EventSystem system, out bool created)
    {
        created = false;
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(system) { PointerId = id, CurrentInputModule = this };
            _pointers[id] = p;
            created = true;
        }
        return p;
    }

    private void Raycast(EventSystem system, PointerEventData data)
    {
        system.RaycastAll(data, _raycasts);
        data.PointerCurrentRaycast = _raycasts.Count > 0 ? _raycasts[0] : default;
        _raycasts.Clear();
    }

    private void ProcessMouse(EventSystem system)
    {
        var left = GetPointer(MouseLeftId, system, out bool created);
        left.Reset();
        var pos = Input.MousePosition;
        left.Delta = created ? Vector2.Zero : pos - left.Position;
        left.Position = pos;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerButton.Left;
        // A resting pointer over an unchanged UI hits what it hit last frame: skip the raycast.
        if (pos == _mouseRayPosition && _mouseRayVersion == RaycastInputs.Version && !IsStale(_mouseRay) && OnlyScreenRaycasters())
            left.PointerCurrentRaycast = _mouseRay;
        else
        {
            // Result, position and version are stored together because reuse is allowed only while
            // they all hold. A miss is cached too, as IsStale is false for an empty result.
            Raycast(system, left);
            _mouseRay = left.PointerCurrentRaycast;
            _mouseRayPosition = pos;
            _mouseRayVersion = RaycastInputs.Version;
        }

        var right = GetPointer(MouseRightId, system, out _);
        var middle = GetPointer(MouseMiddleId, system, out _);
        CopyFromLeft(right, left, PointerButton.Right);
        CopyFromLeft(middle, left, PointerButton.Middle);

        // Every press and release of the frame in order, each where the pointer was then: a press and its
        // release between two frames are a click.
        var events = Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.MouseDown or InputEventKind.MouseUp)) continue;
            var p = e.Code switch { 0 => left, 1 => right, _ => middle };
            // An event may have happened away from the frame's last position. If the press was at
            // (100, 50) and the mouse is now at (140, 50), the press goes to what lies under (100,
            // 50), which also becomes PressPosition.
            bool moved = e.Position != pos;
            if (moved) PointAt(system, p, e.Position);
            ProcessPress(system, p, e.Kind == InputEventKind.MouseDown, e.Kind == InputEventKind.MouseUp);
            if (moved)
            {
                // Position returns to the frame's last one, since the drags below and the next
                // frame's delta are measured from it.
                p.Position = pos;
                p.PointerCurrentRaycast = left.PointerCurrentRaycast;
            }
        }
        HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.GameObject);
        // Drags follow the events, so a button released this frame has no PointerDrag left, and
        // one just pressed has a zero delta and waits for later movement.
        ProcessDrag(system, left);
        ProcessDrag(system, right);
        ProcessDrag(system, middle);

        if (left.IsScrolling)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void PointAt(EventSystem system, PointerEventData p, Vector2 position)
    {
        p.Position = position;
        Raycast(system, p);
        // The right and middle buttons send no enter or exit, so one mouse does not enter an
        // object once per button.
        if (p.Button == PointerButton.Left) HandlePointerExitAndEnter(p, p.PointerCurrentRaycast.GameObject);
    }

    /// <summary>Raycasters seeing through a camera hit something else when the camera moves, which no version tracks.</summary>
    private static bool OnlyScreenRaycasters()
    {
        var all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].EventCamera != null) return false;
        return true;
    }

    private static bool IsStale(in RaycastResult r) =>
        r.GameObject != null && (r.GameObject.IsDestroyed || !r.GameObject.ActiveInHierarchy);

    private static void CopyFromLeft(PointerEventData p, PointerEventData left, PointerButton button)
    {
        p.Reset();
        p.Delta = left.Delta;
        p.Position = left.Position;
        p.ScrollDelta = Vector2.Zero;
        p.Button = button;
        p.PointerCurrentRaycast = left.PointerCurrentRaycast;
    }

    private void ProcessTouches(EventSystem system)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var p = GetPointer(touch.FingerId, system, out bool created);
            p.Reset();
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            p.Delta = created || pressed ? Vector2.Zero : touch.Position - p.Position;
            p.Position = touch.Position;
            p.Button = PointerButton.Left;
            p.ScrollDelta = Vector2.Zero;
            Raycast(system, p);
            if (pressed) HandlePointerExitAndEnter(p, p.PointerCurrentRaycast.GameObject);
            ProcessPress(system, p, pressed, released);
            if (!released)
            {
                HandlePointerExitAndEnter(p, p.PointerCurrentRaycast.GameObject);
                ProcessDrag(system, p);
            }
            else
            {
                // A lifted finger, unlike a mouse, is no longer over anything, so its hover ends
                // here and its entry is dropped after the loop.
                HandlePointerExitAndEnter(p, null);
                _removed.Add(touch.FingerId);
            }
        }
        foreach (int id in _removed) _pointers.Remove(id);
        _removed.Clear();
    }

    private void ProcessPress(EventSystem system, PointerEventData data, bool pressed, bool released)
    {
        var currentOver = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Pressing elsewhere than on the selected object's handler deselects it.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
            // Comes before the down event, so a handler that selects its own object there keeps
            // that selection. A press on empty space with nothing selected compares null with null
            // and changes nothing.
            if (!ReferenceEquals(selectHandler, system.CurrentSelectedGameObject)) system.SetSelectedGameObject(null, data);

            // The object that handles the down event takes the press, and a click handler is only
            // the fallback. A child that handles down but not click therefore gets no click, and
            // neither does its clickable parent, because the release compares the two objects.
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            float time = (float)Time.RealTimeSinceStartup;
            // The window runs between consecutive presses: with a window of 0.3, presses on one
            // object at 10.0, 10.2 and 10.6 count 1, 2 and 1.
            if (newPressed != null && ReferenceEquals(newPressed, data.LastPress) && time - data.ClickTime < system.DoubleClickTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = time;
            data.PointerPress = newPressed;
            data.RawPointerPress = currentOver;
            data.LastPress = newPressed;
            // Looked up apart from the press, so a button can take the press while an ancestor
            // takes the drag. UseDragThreshold was set above so that a handler called here can
            // turn it off for this press.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            // Goes to the object that took the press, wherever the pointer is now; a click also
            // needs the pointer to be back over that object.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            if (data.PointerPress != null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // Follows the drop, whose handlers still find PointerDrag set, so the drag fields are
            // cleared last.
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    /// <summary>True once a press has moved far enough from where it went down.</summary>
    public static bool ShouldStartDrag(Vector2 pressPosition, Vector2 currentPosition, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - currentPosition).LengthSquared() >= threshold * threshold;

    private static void ProcessDrag(EventSystem system, PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving) return;
        // The limit is inclusive and compared as squares: from (100, 100) to (106, 108) is 36 + 64
        // = 100, which starts a drag at a threshold of 10.
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, system.PixelDragThreshold, data.UseDragThreshold))
        {
            // Handlers here still see Dragging as false. PointerDrag is read again below, so a
            // redirect made here already applies to this frame's drag event.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (data.Dragging)
        {
            // A drag takes the press away: no click at the release.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Sent now because the release will find PointerPress null. When the pressed
                // object is also the dragged one, it keeps the press and its up event waits for
                // the release.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }
}
