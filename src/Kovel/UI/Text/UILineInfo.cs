namespace Kovel.UI;

/// <summary>A generated line: its first cell, its height and its top (y up, in the text's local space).</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Leading);
