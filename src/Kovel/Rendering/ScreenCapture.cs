
namespace Kovel.Rendering;

/// <summary>
/// Screenshots for scripts. Files go only under the persistent data folder: a name is taken relative to it,
/// and one that is rooted, climbs out of it or does not end in ".png" is refused (the folder also holds the
/// downloaded bundles and the preferences, which a screenshot must not overwrite). Only a device that draws pixels can capture; on the
/// null device both calls log that nothing can be captured and give nothing back.
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the next presented frame as PNG to <paramref name="filename"/> under the persistent data folder
    /// (folders are created). False, with a log line, when the name is refused or the device cannot capture.
    /// </summary>
    public static bool CaptureScreenshot(string filename)
    {
        var path = PathUnder(Application.PersistentDataPath, filename);
        if (path == null)
        {
            Log.Error($"ScreenCapture.CaptureScreenshot: '{filename}' does not name a .png file inside the persistent data folder; nothing is captured.");
            return false;
        }
        if (Device() is not { } device) return false;
        device.RequestScreenshot(path);
        return true;
    }

    /// <summary>
    /// A texture of the screen's size that receives the next presented frame (it is transparent until that
    /// frame presents); null when the device cannot capture.
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        if (Device() is not { } device) return null;
        var texture = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)) { Name = "Screen capture" };
        device.RequestFrameTexture(texture);
        return texture;
    }

    /// <summary>The full path of <paramref name="filename"/> inside <paramref name="folder"/>, or null when it would lie outside.</summary>
    internal static string? PathUnder(string folder, string? filename)
    {
        if (string.IsNullOrWhiteSpace(filename) || Path.IsPathRooted(filename) || filename.IndexOf('\0') >= 0) return null;
        if (!filename.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, filename));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || Path.EndsInDirectorySeparator(full)) return null;
        return full;
    }

    private static GlGraphicsDevice? Device()
    {
        if (Graphics.Device is GlGraphicsDevice gl) return gl;
        Log.Warning($"ScreenCapture: the '{Graphics.Device.Name}' device draws no pixels; nothing can be captured.");
        return null;
    }
}
