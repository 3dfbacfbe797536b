using System.Numerics;
using Raylib_cs;

namespace Kovel;

/// <summary>
/// Feeds <see cref="Input"/> from the desktop window: the host calls <see cref="Poll"/> once per frame,
/// after the window processed its events and before <see cref="Engine.Step"/>. Raylib's pointer origin is
/// the upper-left, the engine's the lower-left.
/// </summary>
public static class RaylibInputFeeder
{
    private static readonly (KeyboardKey Raw, KeyCode Key)[] KeyMap = BuildKeyMap();

    public static void Poll()
    {
        InputSystem.Ensure();
        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(m.X, height - m.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(new Vector2(wheel.X, wheel.Y));
        foreach (var (raw, key) in KeyMap)
        {
            Input.SetKey(key, Raylib.IsKeyDown(raw));
            if (Raylib.IsKeyPressedRepeat(raw)) Input.PressKey(key);
        }
        // Characters typed since the last poll, already composed by the window system.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Input.AddCharacter(cp);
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
