using Kovel.UI;

namespace Kovel.Tests.UI;

/// <summary>A theory that needs this machine's fonts through fontconfig; skipped where fc-match is missing.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        if (!FontLibrary.FontConfigAvailable) Skip = "fc-match (fontconfig) is not installed";
    }
}
