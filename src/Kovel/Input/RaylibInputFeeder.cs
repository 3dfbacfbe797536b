using System.Numerics;
using Raylib_cs;

namespace Kovel;

/// <summary>
/// Feeds <see cref="Input"/> from the desktop window: the host calls <see cref="Poll"/> once per frame,
/// after the window processed its events and before <see cref="Engine.Step"/>. Presses, releases and
/// characters come from <see cref="WindowEventTap"/> in the order they happened, so a click or key tap
/// shorter than a frame is not lost; where the tap cannot be installed, keys still come from the library's
/// queue of pressed keys and only the mouse falls back to per-frame states. Raylib's pointer origin is
/// the upper-left, the engine's the lower-left.
/// </summary>
public static class RaylibInputFeeder
{
    private static readonly (KeyboardKey Raw, KeyCode Key)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> KeyByRaw = KeyMap.ToDictionary(k => (int)k.Raw, k => k.Key);
    private static readonly List<WindowEventTap.Raw> Pending = new();

    /// <summary>Starts reading the events of the window just opened (<see cref="Rendering.DesktopWindow.Open"/> calls it).</summary>
    public static void Attach()
    {
        if (!WindowEventTap.Attach())
            Log.Info($"RaylibInputFeeder: reading per-frame input states ({WindowEventTap.Failure}); a mouse click shorter than a frame may be missed.");
    }

    public static void Detach() => WindowEventTap.Detach();

    public static void Poll()
    {
        InputSystem.Ensure();
        int height = Raylib.GetScreenHeight();
        if (WindowEventTap.Active) ReplayEvents();
        else
        {
            // The library queues every key press, taps included; the state sync below adds their releases.
            for (int k = (int)Raylib.GetKeyPressed(); k != 0; k = (int)Raylib.GetKeyPressed())
                if (KeyByRaw.TryGetValue(k, out var key)) Input.SetKey(key, true);
            foreach (var (raw, key) in KeyMap)
                if (Raylib.IsKeyPressedRepeat(raw)) Input.PressKey(key);
            // Characters typed since the last poll, already composed by the window system.
            for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Input.AddCharacter(cp);
        }
        // The states as they are now; after a complete event stream this changes nothing.
        var m = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(m.X, height - m.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(new Vector2(wheel.X, wheel.Y));
        foreach (var (raw, key) in KeyMap) Input.SetKey(key, Raylib.IsKeyDown(raw));
    }

    private static void ReplayEvents()
    {
        WindowEventTap.Drain(Pending);
        foreach (var e in Pending)
        {
            Input.SetMousePosition(e.Position);
            switch (e.Kind)
            {
                case WindowEventTap.Kind.Button when e.Code is >= 0 and <= 2:
                    Input.SetMouseButton(e.Code, WindowEventTap.IsPress(e));
                    break;
                case WindowEventTap.Kind.Key when KeyByRaw.TryGetValue(e.Code, out var key):
                    if (WindowEventTap.IsRepeat(e)) Input.PressKey(key);
                    else Input.SetKey(key, WindowEventTap.IsPress(e));
                    break;
                case WindowEventTap.Kind.Char:
                    Input.AddCharacter(e.Code);
                    break;
            }
        }
        Pending.Clear();
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
