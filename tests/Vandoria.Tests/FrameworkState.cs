using Kovel;
using Kovel.Platform;

namespace Vandoria.Tests;

/// <summary>A clean engine and framework for a test: every process-wide record back to its defaults.</summary>
internal static class FrameworkState
{
    public static void Reset()
    {
        // Script bundles are engine objects of their own: close them before the engine forgets them.
        GameUtils.ResetScripts();
        TotalManager.ResetState();
        FPS.ResetState();
        Engine.Reset();
        AssetDataPath.ResetState();
        ServerConfig.ResetState();
        BuildSettings.ResetState();
        SDKManager.ResetState();
        FrameManager.ResetState();
        ABDLManager.ResetState();
        DownLoader.Background = HotFixManagerDownload.Instance;
        FileRequests.ResetState();
        HotFixManager.ResetState();
        ClientExit.ResetState();
        HotFixWindow.ResetState();
        HotFixStore.BeforeWrite = null;
        LanguageConfig.Dictionary = null;
        ProjectSetting.Debugging = false;
        JavaClasses.Reset();
        SDKForAndroid.ResetState();
        FileDialog.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        SystemInfo.OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        Screen.SetSize(1280, 720);
        Screen.SleepTimeout = Screen.SystemSetting;
        if (Root.Length > 0)
        {
            try { Directory.Delete(Root, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Every test gets folders of its own: preferences and picked pictures never leak between tests.
        var root = Path.Combine(Path.GetTempPath(), "vandoria-tests", Guid.NewGuid().ToString("N"));
        Application.DataPath = Path.Combine(root, "Vandoria_Data");
        Application.StreamingAssetsPath = Path.Combine(Application.DataPath, "StreamingAssets");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        Root = root;
    }

    /// <summary>The test's own folder: its executable folder, "Vandoria_Data" and "persistent" are inside.</summary>
    public static string Root { get; private set; } = "";
}
