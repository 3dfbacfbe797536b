using System.Collections;
using System.Globalization;
using System.Text;
using Kovel;
using Kovel.Scripting;
using Kovel.Scripting.Json;
using Kovel.Scripting.Lpeg;
using Kovel.Scripting.Protobuf;

/// <summary>
/// The script host: the one component that owns the script VM and drives the client after the hot update.
/// It lives on the persistent object "TotalManager" and also hosts the bundle loader's routines. Its start
/// routine loads the script bundles and runs "require 'Launch'"; once the scripts call
/// <see cref="OnLuaInitialization"/>, every frame advances the frame timers, serves the game-server
/// client, polls the voice facade and calls the scripts' hooks.
/// </summary>
public sealed class TotalManager : Behaviour
{
    private static TotalManager? _instance;

    // One loader for the process, so that no VM ever holds a delegate that another one made.
    private static readonly Func<string, byte[]?> ModuleLoader = ReadModule;

    // A hook that is not a plain function (a table with a __call field) is called through this wrapper.
    private static readonly byte[] HookWrapper = Encoding.UTF8.GetBytes("local h = ... return function(...) return h(...) end");
    private static readonly byte[] LaunchChunk = Encoding.UTF8.GetBytes("require 'Launch'");

    private FrameManager? _frameManager;
    private ClientSocket? _clientSocket;
    private GCloudVoiceManager? _gcloudVoiceManager;
    private readonly LuaVm _luaEnv;
    private ScriptTable? _scriptEnv;
    private ScriptFunction? _luaUpdate;
    private ScriptFunction? _luaLateUpdate;
    private ScriptFunction? _luaCommand;
    private bool _initialization;
    private readonly Dictionary<int, NotificationStruct> _notificationList;

    /// <summary>The local date and time reminders are computed from (tests fix it).</summary>
    internal static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public TotalManager()
    {
        _luaEnv = new LuaVm(VexaGen.Config, ScriptLimits());
        _notificationList = new Dictionary<int, NotificationStruct>();
        _instance = this;
    }

    public const int DefaultScriptTimeBudgetMs = 5000;
    public const int DefaultScriptMemoryLimitMb = 512;

    /// <summary>
    /// The script VM's limits from the build settings: "scriptTimeBudgetMs" for one call from the host
    /// into the scripts (off in debug builds, where a paused debugger would trip it) and
    /// "scriptMemoryLimitMb" for the VM's heap; 0 turns either off.
    /// </summary>
    internal static LuaVmLimits ScriptLimits()
    {
        int budget = Setting("scriptTimeBudgetMs", DefaultScriptTimeBudgetMs);
        if (ProjectSetting.Debugging) budget = 0;
        int memory = Setting("scriptMemoryLimitMb", DefaultScriptMemoryLimitMb);
        return new LuaVmLimits
        {
            CallTimeBudget = TimeSpan.FromMilliseconds(budget),
            MemoryLimit = memory * 1024L * 1024,
        };
    }

    private static int Setting(string key, int fallback)
    {
        var text = BuildSettings.GetString(key);
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return value;
        Log.Warning($"TotalManager.ScriptLimits: '{key}' is not a whole number of at least 0; {fallback} is used.");
        return fallback;
    }

    /// <summary>The live instance, or a new one on a persistent object named "TotalManager".</summary>
    public static TotalManager GetInstance()
    {
        if (IsAlive(_instance)) return _instance!;
        var go = new GameObject("TotalManager");
        GameObject.KeepAcrossScenes(go);
        return go.AddComponent<TotalManager>();
    }

    /// <summary>The environment table in which "Launch" runs and the hooks are looked up.</summary>
    public ScriptTable? ScriptEnv => _scriptEnv;

    /// <summary>The scripts' "LaunchCommand" hook, once they are initialized.</summary>
    public ScriptFunction? LuaCommand => _luaCommand;

    /// <summary>True once the scripts have called <see cref="OnLuaInitialization"/>.</summary>
    public bool Initialization => _initialization;

    /// <summary>The script VM (the host's own tools and tests).</summary>
    internal LuaVm Vm => _luaEnv;

    /// <summary>The running scripts' VM once they have started, else null (the development hot reload swaps modules into it).</summary>
    internal static LuaVm? LiveVm => IsAlive(_instance) && _instance!._scriptEnv != null ? _instance._luaEnv : null;

    /// <summary>False keeps the host a plain routine host (tests of the bundle loader, which runs its loads on it).</summary>
    internal static bool HostScriptsOnStart = true;

    protected override IEnumerator StartRoutine()
    {
        if (!HostScriptsOnStart) yield break;
        Time.TargetFrameRate = 30;
        OnCleanNotification();
        QualitySettings.SetLevel(0);
        _frameManager = FrameManager.GetInstance();
        _clientSocket = ClientSocket.GetInstance();
        _gcloudVoiceManager = GCloudVoiceManager.GetInstance();
        ABDLManager.GetInstance().WriteDependencies();
        yield return GameUtils.LoadABBytes();

        // Scripts come from the script bundles only: the standard searchers must not find files on disk.
        _luaEnv.DoString("package.path = '' package.cpath = ''", "=[TotalManager]");
        _luaEnv.ModuleLoader = ModuleLoader;
        _luaEnv.RegisterNativeModule("rapidjson", JsonModule.Register);
        _luaEnv.RegisterNativeModule("lpeg", LpegModule.Register);
        _luaEnv.RegisterNativeModule("protobuf.c", ProtobufModule.Register);

        _scriptEnv = _luaEnv.NewEnvironment();
        _scriptEnv.RawSet("self", this);
        _luaEnv.DoChunk(LaunchChunk, "Launch", _scriptEnv);
    }

    /// <summary>
    /// Called by the scripts when their start-up is done: takes the hooks, runs "LaunchStart" and releases
    /// the script bundles. Only the first call counts: a second one (also from inside "LaunchStart") does nothing.
    /// </summary>
    public void OnLuaInitialization()
    {
        var env = _scriptEnv ?? throw new InvalidOperationException("TotalManager.OnLuaInitialization: the scripts have not been started.");
        if (_initialization || _initializing) return;
        _initializing = true;
        var launchStart = Hook(env, "LaunchStart");
        _luaUpdate = Hook(env, "LaunchUpdate");
        _luaLateUpdate = Hook(env, "LaunchLateUpdate");
        _luaCommand = Hook(env, "LaunchCommand");
        launchStart?.Invoke();
        GameUtils.UnLoadABBytes();
        _initialization = true;
    }

    private bool _initializing;

    /// <summary>The hook of that name: a function as it is, a callable table or host object wrapped in one, else none.</summary>
    private ScriptFunction? Hook(ScriptTable env, string name) => env.Get(name) switch
    {
        ScriptFunction f => f,
        null or bool or string or long or double => null,
        var callable => _luaEnv.Load(HookWrapper, "=[TotalManager." + name + "]").CallFirst(callable) as ScriptFunction,
    };

    /// <summary>The module lookup as the VM sees it: a missing module fails with the plain "NotFind: ..." text.</summary>
    private static byte[]? ReadModule(string name)
    {
        try
        {
            return GameUtils.ReadAllBytesByBundle(name);
        }
        catch (FileNotFoundException e)
        {
            throw new ScriptBindingException(e.Message);
        }
    }

    protected override void OnUpdate()
    {
        if (!_initialization) return;
        try
        {
            _frameManager!.Update();
            long started = ScriptHostTimes.Now();
            _clientSocket!.Run();
            ScriptHostTimes.Network(started);
            _gcloudVoiceManager!.Update();
            started = ScriptHostTimes.Now();
            (_luaUpdate ?? throw MissingHook("LaunchUpdate")).Invoke();
            ScriptHostTimes.Update(started);
        }
        catch (Exception e)
        {
            LogFailure("TotalManager.Update: ", e);
        }
    }

    protected override void OnLateUpdate()
    {
        if (!_initialization) return;
        try
        {
            long started = ScriptHostTimes.Now();
            (_luaLateUpdate ?? throw MissingHook("LaunchLateUpdate")).Invoke();
            ScriptHostTimes.LateUpdate(started);
        }
        catch (Exception e)
        {
            LogFailure("TotalManager.LateUpdate: ", e);
        }
        // The housekeeping runs whatever the hook did: a broken hook must not let dropped host objects pile up.
        _luaEnv.Tick();
    }

    private static InvalidOperationException MissingHook(string name) =>
        new($"the scripts define no {name}.");

    private static void LogFailure(string where, Exception e) => Log.Write(where + e.Message, LogType.Error, e.ToString());

    protected override void OnApplicationPause(bool paused)
    {
        // A failing script command must not keep the reminders from being scheduled or cancelled.
        try { _luaCommand?.Call("ApplicationPause", paused); }
        catch (LuaScriptException e) { LogFailure("TotalManager.ApplicationPause: ", e); }
        if (paused)
        {
            OnNotificationMessage();
            _gcloudVoiceManager?.Pause();
        }
        else
        {
            OnCleanNotification();
            _gcloudVoiceManager?.Resume();
        }
    }

    protected override void OnApplicationQuit() => OnNotificationMessage();

    protected override void OnDestroy() => _clientSocket?.OnDestroy();

    private static void OnCleanNotification() => SDKManager.GetInstance().MsdkApi.CleanNotification();

    private void OnNotificationMessage()
    {
        OnCleanNotification();
        foreach (var n in _notificationList.Values) NotificationMessage(n.ID, n.Week, n.Time, n.Title, n.Content);
    }

    /// <summary>
    /// Stores a reminder and schedules it; the first registration of an id wins. A time that is not "H:MM"
    /// or a weekday outside -1..6 fails before anything is stored, so that one bad reminder cannot keep the
    /// others from being scheduled later.
    /// </summary>
    public void AddNotificationMessage(int id, int week, string time, string title, string content)
    {
        if (_notificationList.ContainsKey(id)) return;
        ParseTimeOfDay(time);
        CheckWeek(week);
        _notificationList[id] = new NotificationStruct(id, week, time, title, content);
        NotificationMessage(id, week, time, title, content);
    }

    /// <summary>Schedules one reminder at its next due local time: daily repeating, or once on the next matching weekday.</summary>
    private static void NotificationMessage(int id, int week, string time, string title, string content)
    {
        var (hour, minute) = ParseTimeOfDay(time);
        CheckWeek(week);
        var now = LocalNow();
        var date = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind);
        if (date < now) date = date.AddDays(1);
        var api = SDKManager.GetInstance().MsdkApi;
        if (week == -1)
        {
            api.NotificationMessage(id, title, content, date, true);
            return;
        }
        date = date.AddDays((week - (int)date.DayOfWeek + 7) % 7);
        api.NotificationMessage(id, title, content, date, false);
    }

    private static void CheckWeek(int week)
    {
        if (week is < -1 or > 6)
            throw new ArgumentOutOfRangeException(nameof(week), $"TotalManager.NotificationMessage: weekday {week} is neither -1 (daily) nor 0 to 6.");
    }

    private static (int Hour, int Minute) ParseTimeOfDay(string time)
    {
        var parts = (time ?? "").Split(':');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int hour)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minute)
            && hour < 24 && minute < 60)
            return (hour, minute);
        throw new FormatException($"TotalManager.NotificationMessage: '{time}' is not a time of day of the form H:MM.");
    }

    /// <summary>Forgets the instance and restores the clock (tests).</summary>
    internal static void ResetState()
    {
        _instance = null;
        LocalNow = static () => DateTime.Now;
        HostScriptsOnStart = true;
    }
}
