using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;

namespace Vandoria.Tests.UI;

/// <summary>
/// An overlay canvas with an event system and a mouse driven through the engine's input, stepping game and
/// real time together, so presses and clicks arrive as the player's would.
/// </summary>
internal sealed class UiRig
{
    public readonly ManualClock Clock = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiRig(bool withCanvas = true)
    {
        Engine.UseClock(Clock);
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        if (!withCanvas) go.SetActive(false);
    }

    /// <summary>A 200x100 image in the middle of the screen carrying <typeparamref name="T"/>.</summary>
    public T AddButton<T>(string name = "Button") where T : Component, new()
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(Canvas.Transform, false);
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    public void Step(float seconds = 1f / 60)
    {
        Clock.Advance(seconds);
        Engine.Step(seconds);
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed, in 50 ms frames.</summary>
    public void Wait(float seconds)
    {
        const float frame = 0.05f;
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Step(frame);
    }

    public static Vector2 CentreOf(GameObject target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Down(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        Step();
    }

    public void Up()
    {
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Press and release over the middle of <paramref name="target"/> (two frames).</summary>
    public void Click(GameObject target)
    {
        Down(CentreOf(target));
        Up();
    }

    public void ClickCentre()
    {
        Down(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Up();
    }
}
