using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// A generated cell: where its pen stood (x, and the line's top), its advance, and the index of the character
/// it came from in the normalised text.
/// </summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth, int SourceIndex);
