using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

/// <summary>A test that lays out text with this machine's fonts through fontconfig; skipped where fc-match is missing.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!FontLibrary.FontConfigAvailable) Skip = "fc-match (fontconfig) is not installed";
    }
}
