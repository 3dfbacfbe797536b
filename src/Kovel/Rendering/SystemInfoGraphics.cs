/*
 * Adds graphics queries to SystemInfo that forward to the current Graphics device or its
 * capabilities on each read; nothing is cached here.
 */
namespace Kovel.Rendering;

/// <summary>The graphics answers of <see cref="SystemInfo"/>, from the device's <see cref="GraphicsCapabilities"/>.</summary>
public static class SystemInfoGraphics
{
    /// <summary>
    /// The receiver has no name, so these are static members, called as SystemInfo.MaxTextureSize.
    /// </summary>
    extension(SystemInfo)
    {
        public static string GraphicsDeviceName => Graphics.Device.Name;

        public static bool SupportsImageEffects => Graphics.Capabilities.SupportsImageEffects;

        public static bool UsesReversedZBuffer => Graphics.Capabilities.UsesReversedZBuffer;

        public static int MaxTextureSize => Graphics.Capabilities.MaxTextureSize;

        public static IReadOnlyList<int> MsaaLevels => Graphics.Capabilities.MsaaLevels;

        public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => Graphics.Capabilities.SupportsRenderTextureFormat(format);
    }
}
