using System.Numerics;

namespace Kovel.EventSystems;

/// <summary>
/// The state of one pointer (a mouse button or a finger) as the input module tracks it. Positions are screen
/// pixels with the origin at the lower-left. <see cref="ClickCount"/> counts presses on the same object within
/// the event system's double-click window (2 is a double click); <see cref="ClickTime"/> is the last press in
/// unscaled real time.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Drags start only past the event system's pixel threshold (a handler may turn it off in its initialize-potential-drag).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A release over the pressed object still counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The object the pointer is over (the enter target).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The previous pressed object (for click counting).</summary>
    public GameObject? LastPress { get; internal set; }

    /// <summary>The object receiving drag events; handlers may set it to redirect the drag.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects that have had an enter and no exit yet (the entered object and its parents).</summary>
    public List<GameObject> Hovered { get; } = new();

    public IScreenCamera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    /// <summary>The camera of the raycast at the press: convert pointer positions with it during a drag.</summary>
    public IScreenCamera? PressEventCamera => PointerPressRaycast.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"PointerEventData(id {PointerId}, pos {Position}, delta {Delta}, press {PointerPress?.Name}, drag {PointerDrag?.Name}, enter {PointerEnter?.Name}, clicks {ClickCount})";
}
