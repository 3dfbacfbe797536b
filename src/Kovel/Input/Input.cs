using System.Numerics;

namespace Kovel;

/// <summary>
/// The input state of the current frame. The host writes the raw state (mouse, keys, typed text, touches)
/// before each <see cref="Engine.Step"/>; at frame start the engine turns it into this frame's view, with
/// "pressed" and "released" meaning pressed or released at any time since the last frame: a press and its
/// release both falling between two frames are both seen, in order, in <see cref="Events"/>. Screen positions
/// are pixels with the origin at the lower-left. Tests write the same state directly.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    // A host that stops stepping frames must not grow the queue without end; the states stay right regardless.
    private const int MaxPendingEvents = 4096;
    private static readonly bool[] RawMouse = new bool[MouseButtons];
    private static readonly bool[] Mouse = new bool[MouseButtons];
    private static readonly HashSet<KeyCode> RawKeys = new();
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly List<InputEvent> RawEvents = new();
    private static readonly List<InputEvent> FrameEvents = new();
    private static readonly System.Text.StringBuilder RawText = new();
    private static readonly List<Touch> RawTouches = new();
    private static readonly List<Touch> FrameTouches = new();
    private static Vector2 _rawMouse, _rawScroll, _lastMouse;
    private static string _inputString = "";
    private static bool _latched;

    /// <summary>Pointer position this frame.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>This frame's presses, releases and characters, oldest first.</summary>
    public static IReadOnlyList<InputEvent> Events => FrameEvents;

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

    /// <summary>Pressed this frame (it may already be released again).</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && HasEvent(InputEventKind.MouseDown, button);

    /// <summary>Released this frame (it may already be pressed again).</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && HasEvent(InputEventKind.MouseUp, button);

    public static bool GetKey(KeyCode key) => Keys.Contains(key);

    /// <summary>Pressed this frame, a tap already released included (key repeats from the host count too).</summary>
    public static bool GetKeyDown(KeyCode key) => HasEvent(InputEventKind.KeyDown, (int)key);

    public static bool GetKeyUp(KeyCode key) => HasEvent(InputEventKind.KeyUp, (int)key);

    private static bool HasEvent(InputEventKind kind, int code)
    {
        for (int i = 0; i < FrameEvents.Count; i++)
            if (FrameEvents[i].Kind == kind && FrameEvents[i].Code == code) return true;
        return false;
    }

    // ---- written by the host (or a test) before the frame ----

    // Each call that changes a state also queues the change as an event, so a press and a release written
    // before the same frame are both delivered.

    public static void SetMousePosition(Vector2 position) => _rawMouse = position;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button), "Input.SetMouseButton: buttons are 0 (left), 1 (right) and 2 (middle).");
        if (RawMouse[button] == down) return;
        RawMouse[button] = down;
        Queue(new InputEvent(down ? InputEventKind.MouseDown : InputEventKind.MouseUp, button, _rawMouse));
    }

    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    public static void SetKey(KeyCode key, bool down)
    {
        if (down ? !RawKeys.Add(key) : !RawKeys.Remove(key)) return;
        Queue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, _rawMouse));
    }

    /// <summary>A key press without a held state (a key repeat from the window system).</summary>
    public static void PressKey(KeyCode key) =>
        Queue(new InputEvent(InputEventKind.KeyDown, (int)key, _rawMouse) { Repeat = RawKeys.Contains(key) });

    public static void AddText(string text)
    {
        foreach (var rune in (text ?? "").EnumerateRunes()) AddCharacter(rune.Value);
    }

    public static void AddCharacter(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        RawText.Append(char.ConvertFromUtf32(codepoint));
        Queue(new InputEvent(InputEventKind.Character, codepoint, _rawMouse));
    }

    private static void Queue(in InputEvent e)
    {
        if (RawEvents.Count < MaxPendingEvents) RawEvents.Add(e);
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
        Array.Copy(RawMouse, Mouse, MouseButtons);
        Keys.Clear();
        Keys.UnionWith(RawKeys);
        FrameEvents.Clear();
        FrameEvents.AddRange(RawEvents);
        RawEvents.Clear();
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
        RawKeys.Clear();
        Keys.Clear();
        RawEvents.Clear();
        FrameEvents.Clear();
        RawText.Clear();
        RawTouches.Clear();
        FrameTouches.Clear();
        _rawMouse = _rawScroll = _lastMouse = Vector2.Zero;
        MousePosition = MouseDelta = MouseScrollDelta = Vector2.Zero;
        _inputString = "";
        _latched = false;
    }
}
