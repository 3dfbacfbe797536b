using System.Text;
using Kovel;
using Kovel.Assets;

namespace Vandoria.Tests.Script;

/// <summary>
/// A clean framework with script bundles: scrambled bundles written into the test's package or
/// persistent folder, the bundle key in a real settings file, a platform bridge that records reminders
/// and a capture of the engine log.
/// </summary>
internal sealed class ScriptHostSetup
{
    public const string Key = "testkey0123456789abcdefghijklmnop";

    public readonly List<(string Text, LogType Type)> Logs = new();
    public readonly RecordingSdk Sdk = new();

    public ScriptHostSetup()
    {
        GameUtils.ResetScripts();
        FrameworkState.Reset();
        ClientSocket.DropInstance();
        GCloudVoiceManager.DropInstance();
        ABDLManager.ResetState();
        TotalManager.ResetState();
        FPS.ResetState();
        // The dependency manifest is another subsystem's; these tests build no asset bundles.
        AssetDataPath.IsAssetBundle = false;
        var settings = Path.Combine(FrameworkState.Root, "settings.json");
        File.WriteAllText(settings, "{\"resObscur\":\"\",\"bundleKey\":\"" + Key + "\"}");
        Assert.True(BuildSettings.Load(settings));
        AssetDataPath.GetInstance();
        SDKManager.GetInstance().MsdkApi = Sdk;
        Log.MessageReceived += (text, _, type) => Logs.Add((text, type));
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    /// <summary>Writes both script bundles (code modules by module name, config modules by "Config/..." name) into a folder.</summary>
    public static void WriteBundles(string folder, IReadOnlyDictionary<string, string> code, IReadOnlyDictionary<string, string>? config = null, string key = Key)
    {
        Directory.CreateDirectory(folder);
        var lua = new BundleWriter(ScriptBundleCipher.CodeBundleName);
        foreach (var (name, source) in code) lua.Add("Assets/Script/Lua/" + name + ".bytes", AssetLoaders.Text, Encoding.UTF8.GetBytes(source));
        var cfg = new BundleWriter(ScriptBundleCipher.ConfigBundleName);
        foreach (var (name, source) in config ?? new Dictionary<string, string>())
            cfg.Add("Assets/Script/" + name + ".bytes", AssetLoaders.Text, Encoding.UTF8.GetBytes(source));
        Write(folder, ScriptBundleCipher.CodeBundleName, lua, key);
        Write(folder, ScriptBundleCipher.ConfigBundleName, cfg, key);
    }

    private static void Write(string folder, string logical, BundleWriter writer, string key)
    {
        var file = ScriptBundleCipher.Scramble(writer.ToBytes(), key, BundleWriter.FilePrefix);
        File.WriteAllBytes(Path.Combine(folder, HotFixNaming.Md5Name(logical, AssetDataPath.ResObscur, lowerCase: false)), file);
    }

    public static void WritePackage(IReadOnlyDictionary<string, string> code, IReadOnlyDictionary<string, string>? config = null) =>
        WriteBundles(Application.StreamingAssetsPath, code, config);

    /// <summary>Creates the host and steps frames until its start routine has ended (initialized or not).</summary>
    public static TotalManager Start()
    {
        var host = TotalManager.GetInstance();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The start routine ends once the bundles are read and "require 'Launch'" has run.
        while (!host.Initialization && Engine.RoutineCount > 0 || Time.FrameCount == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the script host's start routine did not end");
            Engine.Step(1f / 60);
            Thread.Yield();
        }
        return host;
    }

    public sealed class RecordingSdk : SDKBase
    {
        public readonly List<(int Id, string Title, string Content, DateTime Date, bool Daily)> Scheduled = new();
        public int Cleans;
        public readonly List<(int FrameRate, int Quality)> StateAtClean = new();

        public override void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay) =>
            Scheduled.Add((id, title, content, newDate, isRepeatDay));

        public override void CleanNotification()
        {
            Cleans++;
            StateAtClean.Add((Time.TargetFrameRate, QualitySettings.Level));
        }
    }
}
