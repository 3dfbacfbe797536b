using System.Diagnostics;
using Kovel;

/// <summary>
/// Runs the update check alone, without the launch before it: for unattended update runs of the desktop
/// host. It steps frames in real time until the check hands over (and, when asked, until the background
/// download is done), the application quits, a prompt waits that nobody answers (no
/// <see cref="HotFixWindow.AutoAnswer"/>), or the time runs out.
/// </summary>
public static class HotFixRunner
{
    /// <summary>
    /// Sets the package folder, the data folder and the resource server address (null keeps each as it is;
    /// the server versions come from <see cref="ServerConfig"/>), runs the check and returns 0 after the
    /// hand-over, 1 when it stopped (a prompt that quits, a timeout).
    /// </summary>
    public static int RunToCompletion(string? packageDir, string? dataDir, string? resourceUrl, int playAndDownLevel = 0, double maxSeconds = 600)
    {
        MainThread.Claim();
        if (packageDir != null) Application.StreamingAssetsPath = Path.GetFullPath(packageDir);
        if (dataDir != null) Application.PersistentDataPath = dataDir;
        if (resourceUrl != null) ServerConfig.Resource = resourceUrl.TrimEnd('/');
        AssetDataPath.GetInstance();
        var manager = HotFixManager.GetInstance();
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool background = false;
        while (!Engine.QuitRequested && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            Engine.Step((float)(now - last));
            last = now;
            // Nobody is there to answer a prompt: report it instead of waiting for ever.
            if (HotFixWindow.IsWaiting && HotFixWindow.AutoAnswer == null) break;
            if (manager.IsLaunched)
            {
                if (playAndDownLevel <= 0 || manager.IsHoxFixComplete()) break;
                if (!background)
                {
                    background = true;
                    manager.LuaPlayAndDownEvent(code => Log.Error("HotFixRunner: the background download stopped with code " + code));
                    manager.StartPlayAndDown(playAndDownLevel);
                }
                else if (!manager.IsHoxFixPlayAndDown()) break;
            }
            Thread.Yield();
        }
        bool done = manager.IsLaunched && (playAndDownLevel <= 0 || manager.IsHoxFixComplete());
        if (done) Log.Info("HotFixRunner.RunToCompletion: handed over after " + Time.FrameCount + " frames");
        else Log.Error("HotFixRunner.RunToCompletion: stopped before the hand-over: " + (HotFixWindow.PromptText ?? HotFixWindow.PanelNow ?? "no prompt"));
        return done ? 0 : 1;
    }
}
