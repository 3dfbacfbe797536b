namespace Kovel.UI;

/// <summary>How a canvas scaler picks the scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>The screen measured against a reference resolution.</summary>
    ScaleWithScreenSize = 1,

    /// <summary>Units of a fixed physical size (from the screen's dpi).</summary>
    ConstantPhysicalSize = 2,
}
