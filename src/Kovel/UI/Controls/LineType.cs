namespace Kovel.UI;

/// <summary>What Return does in an input field.</summary>
public enum LineType
{
    /// <summary>Return submits; the text is one line.</summary>
    SingleLine = 0,

    /// <summary>Return submits; the text wraps over lines.</summary>
    MultiLineSubmit = 1,

    /// <summary>Return starts a new line.</summary>
    MultiLineNewline = 2,
}
