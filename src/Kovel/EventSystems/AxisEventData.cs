/*
 * Carries a navigation direction both as a vector and as one MoveDirection, None until set.
 */
using System.Numerics;

namespace Kovel.EventSystems;

/// <summary>A navigation move.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
