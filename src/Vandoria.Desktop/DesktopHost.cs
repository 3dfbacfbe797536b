using System.Diagnostics;
using System.Runtime.InteropServices;
using Kovel;
using Kovel.Audio;
using Kovel.Rendering;
using Kovel.Scripting;
using Kovel.Scripting.Json;
using Kovel.Scripting.Lpeg;
using Kovel.Scripting.Protobuf;
using Vandoria.Desktop.SampleScenes;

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
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnStopSignal(c, 15));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnStopSignal(c, 2));
        int code = 1;
        try
        {
            code = RunClient();
            if (_stopSignal != 0) code = 128 + _stopSignal;
        }
        finally
        {
            Preferences.Save();
            // Tear the objects down first (the script host closes its connection) so the services go last.
            Engine.Reset();
            _embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            if (_options.DataDirIsTemporary) RemoveFolder(_options.DataDir!);
            // A client that cannot go on ends non-zero, and its last line says why.
            if (ClientExit.Reason != null)
            {
                code = Math.Max(code, ClientExit.Code);
                // Without a stack trace, so that this stays the log's last line.
                Log.Write($"DesktopHost: exit code {code}: {ClientExit.Reason}", LogType.Error, "");
            }
            Log.CloseFile();
        }
        return code;
    }

    private int RunClient()
    {
        if (!ConfigurePaths()) return 1;
        if (WantsEmbeddedDefault) StartEmbeddedDefault();
        // Only now is the package known for sure (the embedded default brings its own).
        Log.Info($"DesktopHost: data folder {Application.PersistentDataPath}, package {Application.StreamingAssetsPath}");
        _embedded?.LogStarted();
        if (!ApplySettings()) return 1;
        NoteUnavailableOptions();
        if (_options.RunLua != null) return RunLua(_options.RunLua);
        if (_options.UpdateOnly) return HotFixRunner.RunToCompletion(null, null, null);
        return _options.Headless ? RunHeadless() : RunWindowed();
    }

    private static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private EmbeddedDefault? _embedded;
    private volatile int _stopSignal; // the number of the SIGTERM or SIGINT that asked the client to quit
    private volatile bool _inFrameLoop;

    /// <summary>
    /// SIGTERM and Ctrl+C end the frame loop the way closing the window does, so preferences are saved, the
    /// connection is closed and the embedded services stop. The embedded web host claims these signals for
    /// itself, so without this they would stop only it. Outside the frame loop with nothing embedded the
    /// default stays (the process ends at once); a second signal ends it at once too.
    /// </summary>
    private void OnStopSignal(PosixSignalContext context, int number)
    {
        if (_stopSignal != 0) Environment.Exit(128 + number);
        if (!_inFrameLoop && _embedded == null) return;
        _stopSignal = number;
        context.Cancel = true;
        // A frame that never returns (a runaway script) must not keep the process alive.
        _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ =>
        {
            Console.Error.WriteLine($"DesktopHost: still running 5 s after signal {number}; ending now.");
            Environment.Exit(128 + number);
        }, TaskScheduler.Default);
    }

    /// <summary>True (once the quit callbacks ran) when a signal asked the client to quit.</summary>
    private bool StopSignalled()
    {
        if (_stopSignal == 0) return false;
        Log.Info($"DesktopHost: {(_stopSignal == 15 ? "SIGTERM" : "SIGINT")} received; quitting");
        Application.Quit();
        return true;
    }

    /// <summary>Nothing points elsewhere: serve the sample content from an in-process dev server.</summary>
    private bool WantsEmbeddedDefault =>
        !_options.NoDevServer && _options.Settings == null && _options.Package == null && _options.RunLua == null && _options.Scene == null
        && !_options.UpdateOnly;

    private void StartEmbeddedDefault()
    {
        var content = EmbeddedDefault.FindContent();
        if (content == null)
        {
            Log.Warning("DesktopHost: no sample content found (set VANDORIA_CONTENT); running without the embedded dev server.");
            return;
        }
        EmbeddedDefault.RemoveStaleWorkFolders(Path.GetTempPath());
        var work = Path.Combine(Path.GetTempPath(), EmbeddedDefault.WorkFolderPrefix + Environment.ProcessId);
        _embedded = EmbeddedDefault.Start(content, work);
        _embedded?.UsePackage();
    }

    private bool ConfigurePaths()
    {
        Application.SetProduct("Vandoria", "com.vandoria.client");
        var dataDir = Application.DataPath;
        // A package folder given as ".../Vandoria_Data/StreamingAssets" brings its data folder (built-in resources, settings).
        if (_options.Package != null && Path.GetFileName(_options.Package) == "StreamingAssets") dataDir = Path.GetDirectoryName(_options.Package)!;
        Application.DataPath = dataDir;
        Application.StreamingAssetsPath = _options.Package ?? Path.Combine(dataDir, "StreamingAssets");
        if (_options.Package != null && !Directory.Exists(_options.Package))
        {
            ClientExit.CannotGoOn($"the package folder '{_options.Package}' does not exist");
            return false;
        }
        string folder = _options.DataDir ?? Application.PersistentDataPath;
        try
        {
            if (_options.DataDir != null) Application.PersistentDataPath = _options.DataDir;
            else Directory.CreateDirectory(Application.PersistentDataPath);
            ProbeWritable(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Downloads and preferences live there: without it the update could only fail later.
            ClientExit.DataFolderFailed(folder, e);
            return false;
        }
        return true;
    }

    /// <summary>Writes and removes a small file: a read-only or full folder fails here rather than mid-update.</summary>
    private static void ProbeWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
        {
            stream.Write(new byte[512]);
            stream.Flush(flushToDisk: true);
        }
        File.Delete(probe);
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
        if (File.Exists(path) && !BuildSettings.Load(path))
        {
            // A file named on the command line was meant to be used; the package's own falls back to the defaults.
            if (_options.Settings != null)
            {
                Log.Error("DesktopHost.ApplySettings: the settings file given with --settings is damaged; the host stops.");
                return false;
            }
            Log.Warning("DesktopHost.ApplySettings: the package's settings file is damaged; the defaults are used.");
        }
        _embedded?.PointSettingsHere();
        ApplyReachability();
        BuildSettings.Apply();
        foreach (var s in _options.Statics)
        {
            int eq = s.IndexOf('=');
            if (!BuildSettings.SetStatic(s[..eq], s[(eq + 1)..])) return false;
            Log.Info($"DesktopHost.ApplySettings: --set {s[..eq]}");
        }
        return true;
    }

    /// <summary>The "networkReachability" setting (none, carrier, lan) stands in for the phone's network state.</summary>
    private static void ApplyReachability()
    {
        var value = BuildSettings.GetString("networkReachability");
        if (string.IsNullOrEmpty(value)) return;
        switch (value)
        {
            case "none": Application.InternetReachability = NetworkReachability.NotReachable; break;
            case "carrier": Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork; break;
            case "lan": Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; break;
            default: Log.Error($"DesktopHost.ApplyReachability: networkReachability is none, carrier or lan, not '{value}'."); break;
        }
    }

    private void NoteUnavailableOptions()
    {
        // Unattended runs answer every prompt of the update window as it appears.
        if (_options.Answer != null) HotFixWindow.AutoAnswer = _options.Answer == "yes";
    }

    private int TargetFrameRate => Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultFrameRate;

    /// <summary>--run-lua: a VM set up like the game's, then exit with the chunk's outcome.</summary>
    private static int RunLua(string file) => LuaRunner(Console.Out, Console.Error).Run(file);

    /// <summary>The runner of --run-lua: the game's binding configuration (blacklist, fast access) and native modules.</summary>
    public static LuaScriptRunner LuaRunner(TextWriter output, TextWriter error) =>
        new LuaScriptRunner(output, error) { Config = VexaGen.Config }
            .AddNativeModule("rapidjson", JsonModule.Register)
            .AddNativeModule("lpeg", LpegModule.Register)
            .AddNativeModule("protobuf.c", ProtobufModule.Register);

    /// <summary>What the first frame shows: a sample scene (--scene) or the launch.</summary>
    private bool OpenFirstScene()
    {
        SampleSceneList.RegisterAll();
        HotFixView.Install();
        LaunchScene.Register();
        if (_options.Scene == null) return SceneManager.LoadScene(LaunchScene.Name) != null;
        if (SceneManager.LoadScene(_options.Scene) != null) return true;
        Log.Error($"DesktopHost.OpenFirstScene: there is no scene named '{_options.Scene}' (samples: {string.Join(", ", SampleSceneList.Names)}).");
        return false;
    }

    private int RunHeadless()
    {
        Log.Info("DesktopHost: headless run");
        Graphics.Initialize(new NullGraphicsDevice());
        if (!OpenFirstScene()) return 1;
        var clock = Stopwatch.StartNew();
        double last = 0;
        _inFrameLoop = true;
        for (int frame = 0; !Engine.QuitRequested; frame++)
        {
            if (StopSignalled()) break;
            if (_options.Frames > 0 && frame >= _options.Frames) { Application.Quit(); break; }
            double now = clock.Elapsed.TotalSeconds;
            Engine.Step((float)(now - last));
            last = now;
            WaitForNextFrame(clock, now);
        }
        Log.Info($"DesktopHost: quit after {Time.FrameCount} frames");
        return ClientExit.Code;
    }

    private int RunWindowed()
    {
        if (!DesktopWindow.DisplayAvailable)
        {
            // Opening a window without a display ends the process; say why instead.
            Log.Error("DesktopHost.RunWindowed: no display is available; run under a display server (xvfb-run) or pass --headless.");
            return 1;
        }
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open("Vandoria", Screen.Width, Screen.Height, resizable: true);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Log.Error("DesktopHost.RunWindowed: the window could not be opened: " + e.Message);
            return 1;
        }
        // Without a sound card the engine mixes into the null device, as headless runs do.
        AudioOutput.Initialize(RaylibAudioDevice.TryOpen() ?? (IAudioDevice)new NullAudioDevice());
        try
        {
            if (!OpenFirstScene()) return 1;
            X11ErrorTrap.Install();
            bool paused = false;
            var clock = Stopwatch.StartNew();
            double last = 0;
            _inFrameLoop = true;
            for (int frame = 0; !Engine.QuitRequested; frame++)
            {
                if (StopSignalled()) break;
                if (window.ShouldClose || X11ErrorTrap.WindowLost)
                {
                    if (X11ErrorTrap.WindowLost) Log.Info("DesktopHost: the window was destroyed; quitting");
                    Application.Quit();
                    break;
                }
                bool nowPaused = !window.IsFocused || window.IsMinimized;
                if (nowPaused != paused)
                {
                    paused = nowPaused;
                    Engine.SetPaused(paused);
                }
                bool lastFrame = _options.Frames > 0 && frame == _options.Frames - 1;
                if (lastFrame && _options.Screenshot != null) window.CaptureNextFrame(_options.Screenshot);
                double now = clock.Elapsed.TotalSeconds;
                RaylibInputFeeder.Poll();
                Engine.Step((float)(now - last));
                last = now;
                window.PollEvents();
                if (lastFrame)
                {
                    if (_options.Screenshot != null) Log.Info($"DesktopHost: screenshot written to {_options.Screenshot}");
                    Application.Quit();
                    break;
                }
                WaitForNextFrame(clock, now);
            }
        }
        finally
        {
            AudioOutput.Initialize(new NullAudioDevice());
            window.Close();
        }
        Log.Info($"DesktopHost: quit after {Time.FrameCount} frames");
        return ClientExit.Code;
    }

    private void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        double next = frameStart + 1.0 / TargetFrameRate;
        double wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
    }
}
