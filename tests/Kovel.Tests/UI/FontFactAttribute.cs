using Kovel.UI;

namespace Kovel.Tests.UI;

/// <summary>A test that needs this machine's fonts through fontconfig; skipped where fc-match is missing.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!FontLibrary.FontConfigAvailable) Skip = "fc-match (fontconfig) is not installed";
    }
}
