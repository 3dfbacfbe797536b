using Kovel.Rendering;

namespace Render.Tests.Rendering;

/// <summary>A test that needs the GL window; skipped when there is no display.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute()
    {
        if (!DesktopWindow.DisplayAvailable) Skip = "No display: run under xvfb-run.";
    }
}
