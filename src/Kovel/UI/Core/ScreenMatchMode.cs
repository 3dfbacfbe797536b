namespace Kovel.UI;

/// <summary>How a reference resolution meets a screen of another aspect.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend (in log space) between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The canvas is never smaller than the reference.</summary>
    Expand = 1,

    /// <summary>The canvas is never larger than the reference.</summary>
    Shrink = 2,
}
