using Kovel;

/// <summary>
/// The process-wide record of folder addresses, package versions, the release channel and feature
/// switches. Every field is static and public so that scripts can read and change them; creating the one
/// instance sets the folder addresses, keeps the screen awake, starts the platform bridge and forwards
/// each distinct error to it.
/// </summary>
public class AssetDataPath
{
    public static string SetPlatId = "0";
    public static string SetDitchId = "0";
    public static int ChannelStatus = 1;
    public static int ClientPlat = 1;
    public static bool IssdkPlatGetServerList = false;
    public static bool isUserAgreement = false;
    public static int ClientVersion = 4;
    public static int ResVersion = 1001947;
    public static int Flags = 1;
    public static string ResObscur = "";
    public static bool HotFixPlayAndDown = true;
    public static bool IsHotFix = true;
    public static bool IsAssetBundle = true;
    public static bool IsScriptBundle = true;
    public static bool IsLog = false;
    public static bool IsSDK = true;
    public static bool IsGM = false;
    public static bool IsFps = false;
    public static bool IsLogo = true;
    public static bool IsHotfixNow = true;
    public static bool IsLiuHai = false;
    public static string GameVersion = "0";
    public static bool IsPC = false;
    public static int LocalClientVersion = 10;
    public static string SdkDir = "OrnSdk";
    public static string PersistentDataPath = "";
    public static string StreamingAssetsPath = "";
    public static string SandPath = "";
    public static OperatingSystem OS = OperatingSystem.Editor;
    private static AssetDataPath? _instance;
    public static PassCertificate PassCer = new();
    public static int KovelVer = 0;
    public static string Plat = "0";
    public static string Ditch = "0";
    public static bool isWWWPlatform = false;
    private static HashSet<string> LogHashSave = new(StringComparer.Ordinal);

    public static AssetDataPath GetInstance() => _instance ??= new AssetDataPath();

    // The environment variables scripts may read: what unattended and test runs hand them. The rest of
    // the environment (service keys among it) stays out of their reach.
    private static readonly HashSet<string> LaunchVariables = new(StringComparer.Ordinal) { "VANDORIA_SAMPLE_USER" };

    /// <summary>A launch variable from the environment, or null when it is unset or not one scripts may read.</summary>
    public static string? GetLaunchVariable(string name) =>
        name != null && LaunchVariables.Contains(name) ? Environment.GetEnvironmentVariable(name) : null;

    public AssetDataPath()
    {
        if (_instance != null) throw new InvalidOperationException("单件实例错误");
        _instance = this;

        SandPath = Application.StreamingAssetsPath;
        StreamingAssetsPath = SandPath + "/";
        var persistentFolder = Application.PersistentDataPath;
        PersistentDataPath = persistentFolder + "/";

        Screen.SleepTimeout = Screen.NeverSleep;

        switch (Application.Platform)
        {
            case RuntimePlatform.WindowsEditor:
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.LinuxEditor:
                StreamingAssetsPath = "file://" + SandPath + "/";
                PersistentDataPath = "file://" + persistentFolder + "/";
                OS = OperatingSystem.Editor;
                break;
            // The Linux desktop player behaves as the other desktop players.
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.LinuxPlayer:
                StreamingAssetsPath = "file://" + SandPath + "/";
                PersistentDataPath = "file://" + persistentFolder + "/";
                OS = OperatingSystem.WINDOWS;
                break;
            case RuntimePlatform.Android:
                // The packaged path is already an address into the package.
                PersistentDataPath = "file://" + persistentFolder + "/";
                OS = OperatingSystem.ANDROID;
                break;
            case RuntimePlatform.IPhonePlayer:
                StreamingAssetsPath = "file://" + SandPath + "/";
                PersistentDataPath = "file://" + persistentFolder + "/";
                OS = OperatingSystem.IOS;
                break;
            case RuntimePlatform.WebGLPlayer:
                OS = OperatingSystem.WEBGL;
                break;
        }

        SDKManager.GetInstance();
        Log.MessageReceived += HandleLog;
        KovelVer = 2020;
    }

    // Errors raised while one is being forwarded (by the scripts' callback, say) wait here instead of recursing.
    private static readonly Queue<string> PendingReports = new();
    private static bool _forwarding;

    private static void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type is LogType.Warning or LogType.Log) return;
        // Only main-thread messages go to the bridge; worker threads' errors stay in the log.
        if (Log.DeliveringFromOtherThread) return;
        var text = logString + "\n" + stackTrace;
        if (!LogHashSave.Add(text)) return;
        PendingReports.Enqueue(text);
        if (_forwarding) return;
        _forwarding = true;
        try
        {
            while (PendingReports.TryDequeue(out var next)) Forward(next);
        }
        finally
        {
            _forwarding = false;
        }
    }

    private static void Forward(string text)
    {
        try
        {
            var bridge = SDKManager.GetInstance();
            // Null only while the bridge itself is being built; its own start-up errors stay in the log.
            if (bridge.MsdkApi == null) return;
            bridge.MsdkApi.SetDic("HttpBug," + text);
            bridge.JavaEvent("HttpBug");
        }
        catch (Exception e)
        {
            // Logging through the engine here would come straight back; the console is the last resort.
            Console.Error.WriteLine("AssetDataPath.HandleLog: the error could not be forwarded: " + e.Message);
        }
    }

    /// <summary>Forgets the instance, the reported errors and every changed value (tests).</summary>
    internal static void ResetState()
    {
        if (_instance != null) Log.MessageReceived -= HandleLog;
        _instance = null;
        LogHashSave = new HashSet<string>(StringComparer.Ordinal);
        PendingReports.Clear();
        _forwarding = false;
        SetPlatId = "0"; SetDitchId = "0"; ChannelStatus = 1; ClientPlat = 1; IssdkPlatGetServerList = false;
        isUserAgreement = false; ClientVersion = 4; ResVersion = 1001947; Flags = 1; ResObscur = "";
        HotFixPlayAndDown = true; IsHotFix = true; IsAssetBundle = true; IsScriptBundle = true; IsLog = false;
        IsSDK = true; IsGM = false; IsFps = false; IsLogo = true; IsHotfixNow = true; IsLiuHai = false;
        GameVersion = "0"; IsPC = false; LocalClientVersion = 10; SdkDir = "OrnSdk";
        PersistentDataPath = ""; StreamingAssetsPath = ""; SandPath = ""; OS = OperatingSystem.Editor;
        PassCer = new PassCertificate(); KovelVer = 0; Plat = "0"; Ditch = "0"; isWWWPlatform = false;
    }
}
