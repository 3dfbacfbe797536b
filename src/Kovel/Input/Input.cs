using System.Numerics;

namespace Kovel;

/// <summary>
/// The input state of the current frame. The host writes the raw state (mouse, keys, typed text, touches)
/// before each <see cref="Engine.Step"/>; at frame start the engine turns it into this frame's view, with
/// "pressed" and "released" meaning changed since the last frame. Screen positions are pixels with the
/// origin at the lower-left. Tests write the same state directly.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    private static readonly bool[] RawMouse = new bool[MouseButtons];
    private static readonly bool[] Mouse = new bool[MouseButtons];
    private static readonly bool[] MousePrevious = new bool[MouseButtons];
    private static readonly HashSet<KeyCode> RawKeys = new();
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> KeysPrevious = new();
    private static readonly HashSet<KeyCode> RawKeyPresses = new();
    private static readonly HashSet<KeyCode> KeyPresses = new();
    private static readonly System.Text.StringBuilder RawText = new();
    private static readonly List<Touch> RawTouches = new();
    private static readonly List<Touch> FrameTouches = new();
    private static Vector2 _rawMouse, _rawScroll, _lastMouse;
    private static string _inputString = "";
    private static bool _latched;

    /// <summary>Pointer position this frame.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public static string InputString => _inputString;

    public static bool MousePresent { get; set; } = true;

    public static int TouchCount => FrameTouches.Count;

    public static Touch GetTouch(int index) => FrameTouches[index];

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && Mouse[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && Mouse[button] && !MousePrevious[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && !Mouse[button] && MousePrevious[button];

    public static bool GetKey(KeyCode key) => Keys.Contains(key);

    /// <summary>Pressed this frame (key repeats from the host count too).</summary>
    public static bool GetKeyDown(KeyCode key) => KeyPresses.Contains(key) || (Keys.Contains(key) && !KeysPrevious.Contains(key));

    public static bool GetKeyUp(KeyCode key) => !Keys.Contains(key) && KeysPrevious.Contains(key);

    // ---- written by the host (or a test) before the frame ----

    public static void SetMousePosition(Vector2 position) => _rawMouse = position;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button), "Input.SetMouseButton: buttons are 0 (left), 1 (right) and 2 (middle).");
        RawMouse[button] = down;
    }

    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    public static void SetKey(KeyCode key, bool down)
    {
        if (down) RawKeys.Add(key);
        else RawKeys.Remove(key);
    }

    /// <summary>A key press without a held state (a key repeat, or a tap shorter than a frame).</summary>
    public static void PressKey(KeyCode key) => RawKeyPresses.Add(key);

    public static void AddText(string text) => RawText.Append(text);

    public static void AddCharacter(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        RawText.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>The touches of the coming frame (replacing the last ones).</summary>
    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        RawTouches.Clear();
        foreach (var t in touches) RawTouches.Add(t);
    }

    /// <summary>Turns the raw state into this frame's view; called once at frame start.</summary>
    internal static void Latch()
    {
        for (int i = 0; i < MouseButtons; i++) { MousePrevious[i] = Mouse[i]; Mouse[i] = RawMouse[i]; }
        KeysPrevious.Clear();
        KeysPrevious.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(RawKeys);
        KeyPresses.Clear();
        KeyPresses.UnionWith(RawKeyPresses);
        RawKeyPresses.Clear();
        MouseDelta = _latched ? _rawMouse - _lastMouse : Vector2.Zero;
        _lastMouse = _rawMouse;
        MousePosition = _rawMouse;
        MouseScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _inputString = RawText.Length == 0 ? "" : RawText.ToString();
        RawText.Clear();
        FrameTouches.Clear();
        FrameTouches.AddRange(RawTouches);
        // A touch that ended is reported for one frame only.
        RawTouches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        _latched = true;
    }

    /// <summary>Forgets all state (tests, engine reset).</summary>
    public static void Reset()
    {
        Array.Clear(RawMouse);
        Array.Clear(Mouse);
        Array.Clear(MousePrevious);
        RawKeys.Clear();
        Keys.Clear();
        KeysPrevious.Clear();
        RawKeyPresses.Clear();
        KeyPresses.Clear();
        RawText.Clear();
        RawTouches.Clear();
        FrameTouches.Clear();
        _rawMouse = _rawScroll = _lastMouse = Vector2.Zero;
        MousePosition = MouseDelta = MouseScrollDelta = Vector2.Zero;
        _inputString = "";
        _latched = false;
    }
}
