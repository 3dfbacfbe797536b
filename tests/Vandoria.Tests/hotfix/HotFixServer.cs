using System.Globalization;
using System.Text;
using DevServer;
using Kovel;

namespace Vandoria.Tests.hotfix;

/// <summary>
/// A clean framework with a resource server on 127.0.0.1 serving a hand-built version folder under
/// "/res/android2021", the package folder and a recording platform bridge.
/// </summary>
internal sealed class HotFixServer : IDisposable
{
    public const string Prefix = "/res/android2021";
    public readonly string ServerFolder;
    public readonly DevServerHost Host;
    public readonly RecordingSdk Sdk;
    public readonly List<HotFixFile> ServerFiles = new();

    public HotFixServer()
    {
        FrameworkState.Reset();
        ServerFolder = Path.Combine(FrameworkState.Root, "server");
        Directory.CreateDirectory(ServerFolder);
        var options = new DevServerOptions { Output = null };
        options.ResourceTrees[Prefix] = ServerFolder;
        Host = DevServerHost.Start(options);
        AssetDataPath.GetInstance();
        Sdk = new RecordingSdk();
        SDKManager.GetInstance().MsdkApi = Sdk;
        // The server answer's own form: the base ends with a slash and the android piece was rewritten.
        ServerConfig.Resource = Host.BaseAddress + "res/android2021/";
        ServerConfig.ClientVersion = AssetDataPath.ClientVersion;
        AssetDataPath.IsHotfixNow = false;
    }

    public static string Persistent => Application.PersistentDataPath;

    public static string Streaming => Application.StreamingAssetsPath;

    public static string VersionFileName => HotFixNaming.VersionFileName("");

    public static HotFixFile Entry(string logical, byte[] bytes, bool local = true, int level = 0) => new()
    {
        Name = HotFixNaming.Md5Name(logical, "", false),
        MD5 = HotFixNaming.Md5Hex(bytes),
        Size = bytes.Length,
        Local = local,
        Level = level,
    };

    public static byte[] Content(string text, int size = 64)
    {
        var b = new byte[size];
        var t = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < size; i++) b[i] = t[i % t.Length];
        return b;
    }

    /// <summary>Publishes a file of the server version.</summary>
    public HotFixFile Publish(string logical, byte[] bytes, bool local = true, int level = 0)
    {
        var e = Entry(logical, bytes, local, level);
        File.WriteAllBytes(Path.Combine(ServerFolder, HotFixNaming.ServerFileName(e)), bytes);
        ServerFiles.RemoveAll(f => f.Name == e.Name);
        ServerFiles.Add(e);
        return e;
    }

    /// <summary>Writes the server manifest of <paramref name="version"/> and announces it in the configuration.</summary>
    public byte[] PublishVersion(int version)
    {
        var bytes = HotFixManifestText.Write(version, true, ServerFiles);
        File.WriteAllBytes(Path.Combine(ServerFolder, HotFixNaming.ServerVersionFileName("", version)), bytes);
        ServerConfig.ResVersion = version;
        return bytes;
    }

    /// <summary>Puts files and their manifest into the package.</summary>
    public static void Package(int version, bool full, params (string Logical, byte[] Bytes)[] files)
    {
        var entries = new List<HotFixFile>();
        foreach (var (logical, bytes) in files)
        {
            var e = Entry(logical, bytes);
            File.WriteAllBytes(Path.Combine(Streaming, e.Name), bytes);
            entries.Add(e);
        }
        File.WriteAllBytes(Path.Combine(Streaming, VersionFileName), HotFixManifestText.Write(version, full, entries));
    }

    /// <summary>The resource-server paths requested, in order (the configuration never goes here).</summary>
    public List<string> ResourceRequests() =>
        Host.Requests.Select(r => DevServerHost.NormalizePath(r.Path)).Where(p => p.StartsWith(Prefix + "/", StringComparison.Ordinal)).Select(p => p[(Prefix.Length + 1)..]).ToList();

    public static string ServerName(HotFixFile f) => HotFixNaming.ServerFileName(f);

    public static string ManifestRequest(int version) => HotFixNaming.ServerVersionFileName("", version);

    public static HotFixRecordingView View => (HotFixRecordingView)HotFixWindow.View!;

    /// <summary>Creates the controller and steps until it hands over or a prompt waits.</summary>
    public static HotFixManager RunCheck()
    {
        var manager = HotFixManager.GetInstance();
        Frames.StepUntil(() => manager.IsLaunched || HotFixWindow.IsWaiting || Engine.QuitRequested, "the update check to end");
        return manager;
    }

    public static string? Prompt =>
        HotFixWindow.PanelNow is "OneKeyPanel" or "TwoKeyPanel" ? View.Text(HotFixWindow.PanelNow + "/Content") : null;

    public static string DeviceManifest => File.ReadAllText(Path.Combine(Persistent, VersionFileName));

    public static string Text(int id, params string[] args) => L.Language(id, args);

    public static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => Host.Dispose();
}

/// <summary>A platform bridge that records its messages with the game time they were sent at.</summary>
internal sealed class RecordingSdk : SDKBase
{
    public readonly List<(double Time, string Message)> Events = new();
    public int Quits;

    public override void AfSdk_Event(string? sNam) => Events.Add((Time.GameTime, sNam ?? ""));

    public override void QuitNow()
    {
        Quits++;
        base.QuitNow();
    }
}
