using System.Numerics;

namespace Kovel.EventSystems;

/// <summary>One object under a pointer.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? Module;

    /// <summary>Distance from the camera (0 for overlays).</summary>
    public float Distance;

    /// <summary>Place in the event system's order (0 is the topmost).</summary>
    public int Index;

    /// <summary>Draw order within its canvas.</summary>
    public int Depth;

    public int SortingOrder;

    public Vector2 ScreenPosition;

    public Vector3 WorldPosition;

    public readonly bool IsValid => GameObject != null && Module != null;

    public readonly IScreenCamera? EventCamera => Module?.EventCamera;

    public override readonly string ToString() => $"RaycastResult({GameObject?.Name}, depth {Depth}, order {SortingOrder})";
}
