using System.Numerics;

namespace Kovel;

public enum InputEventKind
{
    MouseDown,
    MouseUp,
    KeyDown,
    KeyUp,
    Character,
}

/// <summary>
/// One press, release or typed character, in the order the window delivered them. <see cref="Code"/> is the
/// mouse button (0 left, 1 right, 2 middle), the <see cref="KeyCode"/> or the Unicode scalar value.
/// <see cref="Position"/> is where the pointer was at that moment (pixels, origin at the lower-left).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public KeyCode Key => (KeyCode)Code;

    /// <summary>A key press that repeats a held key rather than pressing it anew.</summary>
    public bool Repeat { get; init; }
}
