using Kovel;
using Kovel.Platform;

namespace Vandoria.Tests;

/// <summary>A clean engine and framework for a test: every process-wide record back to its defaults.</summary>
internal static class FrameworkState
{
    public static void Reset()
    {
        Engine.Reset();
        AssetDataPath.ResetState();
        ServerConfig.ResetState();
        BuildSettings.ResetState();
        SDKManager.ResetState();
        FrameManager.ResetState();
        FileRequests.ResetState();
        LanguageConfig.Dictionary = null;
        ProjectSetting.Debugging = false;
        JavaClasses.Reset();
        FileDialog.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }
}
