using System.Numerics;
using Kovel.EventSystems;
using Kovel.UI;

namespace Kovel.Tests.UI;

/// <summary>Builds small overlay UIs for tests: a 400x300 screen, a canvas with a raycaster, an event system.</summary>
public static class UiBuilder
{
    public static Canvas Canvas(int sortingOrder = 0)
    {
        Screen.SetSize(400, 300);
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        // One frame fits the canvas to the screen, so elements placed next are where the test expects them.
        Engine.Step(1f / 60);
        return canvas;
    }

    public static (EventSystem System, StandaloneInputModule Module) Events()
    {
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        var module = go.AddComponent<StandaloneInputModule>();
        return (es, module);
    }

    /// <summary>A child rectangle of <paramref name="size"/> whose centre is at <paramref name="centre"/> in screen pixels (overlay canvas).</summary>
    public static T Element<T>(string name, Component parent, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        var parentRt = (RectTransform)parent.Transform;
        // Anchored at the parent's lower-left corner, so the position is in the parent's pixels.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, centre - ParentOrigin(parentRt));
        return go.AddComponent<T>();
    }

    private static Vector2 ParentOrigin(RectTransform parent)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        parent.GetWorldCorners(corners);
        return new Vector2(corners[0].X, corners[0].Y);
    }

    /// <summary>Puts the mouse at <paramref name="position"/> with the left button as given, then runs a frame.</summary>
    public static void Mouse(Vector2 position, bool down, float dt = 1f / 60)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(0, down);
        Engine.Step(dt);
    }

    public static void Frame(float dt = 1f / 60) => Engine.Step(dt);
}
