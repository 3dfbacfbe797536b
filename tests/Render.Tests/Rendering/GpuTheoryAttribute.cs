using Kovel.Rendering;

namespace Render.Tests.Rendering;

/// <summary>A theory that needs the GL window; skipped when there is no display.</summary>
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (!DesktopWindow.DisplayAvailable) Skip = "No display: run under xvfb-run.";
    }
}
