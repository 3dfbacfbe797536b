/*
 * Base for modules that the event system on the same object runs through Process, with
 * ActivateModule called first when it switches to one. Subclasses take event objects from the two
 * getters, which reuse one cached instance per kind. HandlePointerExitAndEnter keeps PointerEnter
 * and Hovered in step with the exits and enters it sends.
 */
namespace Kovel.EventSystems;

/// <summary>Turns input into UI events for the event system beside it, once per frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    private BaseEventData? _base;
    private AxisEventData? _axis;

    public EventSystem? EventSystem => GetComponent<EventSystem>();

    public abstract void Process();

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected BaseEventData GetBaseEventData()
    {
        // The same instance comes back on each call, so a handler that keeps it will see it reset
        // later.
        _base ??= new BaseEventData(EventSystem) { CurrentInputModule = this };
        _base.Reset();
        return _base;
    }

    protected AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        _axis ??= new AxisEventData(EventSystem) { CurrentInputModule = this };
        _axis.Reset();
        _axis.MoveVector = new System.Numerics.Vector2(x, y);
        // None needs both axes under the dead zone; otherwise the larger magnitude wins and a tie
        // goes vertical: (0.5, 0.5) with a dead zone of 0.3 gives Up.
        _axis.MoveDir = MathF.Abs(x) < deadZone && MathF.Abs(y) < deadZone ? MoveDirection.None
            : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (y > 0 ? MoveDirection.Up : MoveDirection.Down);
        return _axis;
    }

    /// <summary>
    /// Sends exits to the hovered objects the pointer left and enters to the ones it reached, stopping at the
    /// common ancestor (which stays hovered and hears nothing).
    /// </summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            for (int i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter == null) { data.PointerEnter = null; return; }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter) && newEnter != null) return;
        // Null when there is no previous target or no shared ancestor, so the walks below run to
        // the root. Moving from a child to its parent makes the parent common: the child exits and
        // nothing enters.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && ReferenceEquals(t, common.Transform)) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter!.Transform; t != null; t = t.Parent)
        {
            if (common != null && ReferenceEquals(t, common.Transform)) break;
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        // Climbing from a, itself included, makes the first match the deepest shared ancestor.
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform == t || b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
