using System.Diagnostics;

namespace Kovel;

/// <summary>The running application: its folders, platform, reachability, quitting and the system browser.</summary>
public static class Application
{
    private const string DefaultProduct = "Player";
    private static string _persistentDataPath = DefaultPersistentPath(DefaultProduct);

    /// <summary>Writable folder that survives restarts (downloads, preferences).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set
        {
            _persistentDataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(_persistentDataPath);
            Preferences.Reload();
        }
    }

    /// <summary>The package's read-only folder of shipped files.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, DefaultProduct + "_Data", "StreamingAssets");

    /// <summary>The player's data folder (holds the streaming and built-in resource folders).</summary>
    public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, DefaultProduct + "_Data");

    /// <summary>The product the host runs; the default folders are named after it (<see cref="SetProduct"/>).</summary>
    public static string ProductName { get; private set; } = DefaultProduct;

    /// <summary>
    /// Names the product the host runs and points the default folders at it: the data folder
    /// "<paramref name="productName"/>_Data" beside the executable with its "StreamingAssets", and the
    /// persistent folder "<paramref name="productName"/>" under the user's data folder (not created here).
    /// </summary>
    public static void SetProduct(string productName, string identifier)
    {
        if (string.IsNullOrWhiteSpace(productName) || productName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || productName is "." or "..")
            throw new ArgumentException($"Application.SetProduct: '{productName}' cannot name a folder.", nameof(productName));
        ProductName = productName;
        Identifier = identifier;
        DataPath = Path.Combine(AppContext.BaseDirectory, productName + "_Data");
        StreamingAssetsPath = Path.Combine(DataPath, "StreamingAssets");
        _persistentDataPath = DefaultPersistentPath(productName);
        Preferences.Reload();
    }

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>Always true: there is no editor outside play.</summary>
    public static bool IsPlaying => true;

    public static bool IsFocused { get; internal set; } = true;

    public static string Version { get; set; } = "1.0.0";

    public static string Identifier { get; set; } = "com.kovel.player";

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Every engine log message on the main thread (text, stack trace, type).</summary>
    public static event LogMessageHandler LogMessageReceived
    {
        add => Log.MessageReceived += value;
        remove => Log.MessageReceived -= value;
    }

    /// <summary>Runs the quit callbacks, then the host ends its loop.</summary>
    public static void Quit() => Engine.Quit();

    /// <summary>
    /// Opens an absolute address in the system browser. The address goes to the opener as one argument,
    /// never through a shell, and anything that is not an absolute URI is refused.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || url.StartsWith('-'))
        {
            Log.Error($"Application.OpenUrl: not an absolute address: '{url}'");
            return false;
        }
        if (UrlOpener != null) return UrlOpener(uri.AbsoluteUri);
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Error($"Application.OpenUrl: no browser could be started for '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces the system browser (tests and unattended runs record addresses instead).</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsLinux()) return RuntimePlatform.LinuxPlayer;
        return RuntimePlatform.Other;
    }

    private static string DefaultPersistentPath(string product)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, product);
    }

    internal static void ResetState()
    {
        IsFocused = true;
        UrlOpener = null;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
