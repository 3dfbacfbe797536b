using System.Diagnostics;
using Kovel;
using Raylib_cs;

namespace Vandoria.Desktop;

/// <summary>Sets the engine up from the command line and runs the frame loop, windowed or headless.</summary>
public sealed class DesktopHost
{
    private const int DefaultFrameRate = 60;
    private readonly HostOptions _options;

    public DesktopHost(HostOptions options)
    {
        _options = options;
    }

    public int Run()
    {
        MainThread.Claim();
        Log.EchoToConsole = true;
        if (_options.LogFile != null) Log.OpenFile(_options.LogFile);
        try
        {
            if (!ConfigurePaths()) return 1;
            if (!ApplySettings()) return 1;
            NoteUnavailableOptions();
            return _options.Headless ? RunHeadless() : RunWindowed();
        }
        finally
        {
            Preferences.Save();
            Log.CloseFile();
        }
    }

    private bool ConfigurePaths()
    {
        var dataDir = Path.Combine(AppContext.BaseDirectory, "Vandoria_Data");
        Application.DataPath = dataDir;
        Application.StreamingAssetsPath = _options.Package ?? Path.Combine(dataDir, "StreamingAssets");
        try
        {
            if (_options.DataDir != null) Application.PersistentDataPath = _options.DataDir;
            else Directory.CreateDirectory(Application.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DesktopHost.ConfigurePaths: the data folder '{_options.DataDir ?? Application.PersistentDataPath}' cannot be used: {e.Message}");
            return false;
        }
        Log.Info($"DesktopHost: data folder {Application.PersistentDataPath}, package {Application.StreamingAssetsPath}");
        return true;
    }

    /// <summary>Build settings (the package's settings.json, or --settings), then the --set overrides.</summary>
    private bool ApplySettings()
    {
        string path = _options.Settings ?? Path.Combine(Application.DataPath, BuildSettings.FileName);
        if (_options.Settings != null && !File.Exists(path))
        {
            Log.Error($"DesktopHost.ApplySettings: the settings file '{path}' does not exist.");
            return false;
        }
        if (File.Exists(path) && !BuildSettings.Load(path)) return false;
        BuildSettings.Apply();
        foreach (var s in _options.Statics)
        {
            int eq = s.IndexOf('=');
            if (!BuildSettings.SetStatic(s[..eq], s[(eq + 1)..])) return false;
            Log.Info($"DesktopHost.ApplySettings: --set {s[..eq]}");
        }
        return true;
    }

    private void NoteUnavailableOptions()
    {
        if (_options.NoDevServer) Log.Info("DesktopHost: --no-dev-server accepted; there is no embedded dev server yet.");
        if (_options.Answer != null) Log.Info($"DesktopHost: --answer {_options.Answer} accepted; there is no update window yet.");
        if (_options.Scene != null) Log.Info($"DesktopHost: --scene {_options.Scene} accepted; no sample scenes are available yet.");
        if (_options.RunLua != null) Log.Info($"DesktopHost: --run-lua {_options.RunLua} accepted; the Lua runtime is not available yet.");
    }

    private int TargetFrameRate => Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultFrameRate;

    private int RunHeadless()
    {
        Log.Info("DesktopHost: headless run");
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; !Engine.QuitRequested; frame++)
        {
            if (_options.Frames > 0 && frame >= _options.Frames) { Application.Quit(); break; }
            double now = clock.Elapsed.TotalSeconds;
            Engine.Step((float)(now - last));
            last = now;
            WaitForNextFrame(clock, now);
        }
        Log.Info($"DesktopHost: quit after {Time.FrameCount} frames");
        return 0;
    }

    private int RunWindowed()
    {
        if (System.OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Opening a window without a display ends the process; say why instead.
            Log.Error("DesktopHost.RunWindowed: no display is available; run under a display server (xvfb-run) or pass --headless.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Screen.Width, Screen.Height, "Vandoria");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("DesktopHost.RunWindowed: the window could not be opened.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        bool paused = false;
        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            for (int frame = 0; !Engine.QuitRequested; frame++)
            {
                bool lastFrame = _options.Frames > 0 && frame == _options.Frames - 1;
                if (Raylib.WindowShouldClose()) { Application.Quit(); break; }
                bool nowPaused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
                if (nowPaused != paused)
                {
                    paused = nowPaused;
                    Engine.SetPaused(paused);
                }
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                double now = clock.Elapsed.TotalSeconds;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
                Engine.Step((float)(now - last));
                last = now;
                if (lastFrame && _options.Screenshot != null) WriteScreenshot(_options.Screenshot);
                Raylib.EndDrawing();
                if (lastFrame) { Application.Quit(); break; }
                WaitForNextFrame(clock, now);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        Log.Info($"DesktopHost: quit after {Time.FrameCount} frames");
        return 0;
    }

    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(img, path)) Log.Error($"DesktopHost.WriteScreenshot: could not write '{path}'.");
            else Log.Info($"DesktopHost: screenshot written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        double next = frameStart + 1.0 / TargetFrameRate;
        double wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
    }
}
