/*
 * Times one engine frame of the running sample game against real local servers. Setup writes a
 * temporary content root, starts a game server and an HTTP host that serves the server list, packs
 * the script and config folders into scrambled bundles, then starts the game and steps it until a
 * chat message arrives. Only then does Frame measure single steps. The engine, the servers and the
 * game stay alive between iterations, and Cleanup takes down the servers and the folder at the
 * end.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using DevServer;
using DevServer.Game;
using Kovel.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kovel.Bench.Script;

/// <summary>
/// One headless engine frame of the sample game itself (content/Assets/Script), logged in to a game server on
/// 127.0.0.1 with the chat panel open: its canvas, the ping timer, the socket's Run with the server's ticks,
/// the hooks and the VM's housekeeping.
/// </summary>
[MemoryDiagnoser]
public class SampleGameFrameBenchmark
{
    /// <summary>
    /// Goes both into the settings file and into Scramble, and has to be the same in the two places
    /// for the game to read its bundles.
    /// </summary>
    private const string Key = "benchkey000000000000000000000000a";

    private GameServer _game = null!;
    private DevServerHost _http = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _root = Path.Combine(Path.GetTempPath(), "vandoria-bench-" + Guid.NewGuid().ToString("N"));
        Application.StreamingAssetsPath = Path.Combine(_root, "StreamingAssets");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        Application.PersistentDataPath = Path.Combine(_root, "persistent");
        var settings = Path.Combine(_root, "settings.json");
        File.WriteAllText(settings, "{\"resObscur\":\"\",\"bundleKey\":\"" + Key + "\"}");
        BuildSettings.Load(settings);
        AssetDataPath.IsSDK = false;
        AssetDataPath.IsAssetBundle = false;
        AssetDataPath.GetInstance();

        // Port 0 leaves the choice of a free port to the system, so _game.Port is read for the
        // server list only after Start.
        _game = new GameServer(0) { TickSeconds = 1 };
        _game.Start();
        var options = new DevServerOptions { Output = null };
        string list = "[{\"id\":1,\"name\":\"Bench\",\"ip\":\"127.0.0.1\",\"port\":" + _game.Port + "}]";
        options.Endpoints.Add(app => app.MapGet("/serverlist", () => Results.Text(list, "application/json")));
        _http = DevServerHost.Start(options);
        // Joined as plain text, so BaseAddress has to end with a slash.
        ServerConfig.ServerList = _http.BaseAddress + "serverlist";
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "bench");

        var content = ContentFolder();
        WriteBundle(ScriptBundleCipher.CodeBundleName, Path.Combine(content, "Assets/Script/Lua"), "Assets/Script/Lua/");
        WriteBundle(ScriptBundleCipher.ConfigBundleName, Path.Combine(content, "Assets/Script/Config"), "Assets/Script/Config/");

        bool chatted = false;
        // Subscribed before the game starts so the message cannot be missed. The text is compared
        // exactly; if the script's wording changes, setup runs into the deadline below.
        Log.MessageReceived += (text, _, _) => { if (text == "sample: chat received") chatted = true; };
        TotalManager.GetInstance();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!chatted)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the sample game did not log in and chat");
            Engine.Step(1 / 30f);
            // Gives the servers' threads a chance to run between frames, since login needs their
            // replies.
            Thread.Yield();
        }
        // Lets the work of logging in die down: 100 steps are about 3.3 seconds of game time.
        for (int i = 0; i < 100; i++) Engine.Step(1 / 30f);
    }

    /// <summary>
    /// Walks up from the program's folder to the first parent that holds content/content.json, so
    /// it works from any build output depth below it.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Packs each .bytes file under the prefix plus its relative path with forward slashes:
    /// ui/a.bytes in the Lua folder becomes Assets/Script/Lua/ui/a.bytes. The file is named through
    /// HotFixNaming from the logical name.
    /// </summary>
    private static void WriteBundle(string logical, string folder, string prefix)
    {
        var writer = new BundleWriter(logical);
        // Reading as text and encoding again drops a byte order mark and leaves the entry as
        // UTF-8.
        foreach (var file in Directory.EnumerateFiles(folder, "*.bytes", SearchOption.AllDirectories))
            writer.Add(prefix + Path.GetRelativePath(folder, file).Replace('\\', '/'), AssetLoaders.Text, Encoding.UTF8.GetBytes(File.ReadAllText(file)));
        var bytes = ScriptBundleCipher.Scramble(writer.ToBytes(), Key, BundleWriter.FilePrefix);
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, HotFixNaming.Md5Name(logical, "", lowerCase: false)), bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The variable belongs to the whole process, so it is cleared here.
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", null);
        _http.Dispose();
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A file still in use leaves the temporary folder behind rather than failing the run;
        // other kinds of exception still pass through.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>One whole engine frame of the running sample game.</summary>
    [Benchmark]
    public void Frame() => Engine.Step(1 / 30f);
}
