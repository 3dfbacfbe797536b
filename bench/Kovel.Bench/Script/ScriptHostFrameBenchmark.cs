using System.Text;
using BenchmarkDotNet.Attributes;
using Kovel.Assets;
using Kovel.Scripting;

namespace Kovel.Bench.Script;

/// <summary>
/// The client's frame with the scripts running, headless: the script host's per-frame work (frame timers,
/// the game-server client's Run, the voice poll, "LaunchUpdate", "LaunchLateUpdate", the VM's
/// housekeeping) inside one engine frame. "sample" scripts keep state, move a value and run a frame timer
/// that re-arms itself every 5 frames with the voice facade logged in; "empty" scripts define empty hooks,
/// so the difference is what the scripts' own work costs. The hook benchmarks call the two hooks directly
/// against two empty script functions of the same VM.
/// </summary>
[MemoryDiagnoser]
public class ScriptHostFrameBenchmark
{
    private const string Key = "benchkey000000000000000000000000a";

    private const string SampleLaunch = """
        local frames, ticks = 0, 0
        local state = { hp = 100, pos = { x = 0, y = 0 }, log = {} }
        local function tick()
          ticks = ticks + 1
          CS.FrameTick(5, tick)
        end
        function LaunchStart()
          CS.FrameTick(5, tick)
          CS.GCloudVoiceManager.GetInstance():Login('app', 'key', 'player', function(s) end, 0)
        end
        function LaunchUpdate()
          frames = frames + 1
          state.pos.x = state.pos.x + 0.25
          if state.pos.x > 100 then state.pos.x = 0 end
        end
        function LaunchLateUpdate()
          state.pos.y = state.pos.x * 0.5
        end
        function EmptyA() end
        function EmptyB() end
        CS.TotalManager.GetInstance():OnLuaInitialization()
        """;

    private const string EmptyLaunch = """
        function LaunchUpdate() end
        function LaunchLateUpdate() end
        function EmptyA() end
        function EmptyB() end
        CS.TotalManager.GetInstance():OnLuaInitialization()
        """;

    [Params("sample", "empty")]
    public string Scripts = "sample";

    private ScriptFunction _update = null!, _late = null!, _emptyA = null!, _emptyB = null!;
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
        WriteBundle(ScriptBundleCipher.CodeBundleName, "Assets/Script/Lua/Launch.bytes", Scripts == "sample" ? SampleLaunch : EmptyLaunch);
        WriteBundle(ScriptBundleCipher.ConfigBundleName, "Assets/Script/Config/None.bytes", "return {}");

        var host = TotalManager.GetInstance();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!host.Initialization)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the script host did not start");
            Engine.Step(1 / 30f);
            Thread.Yield();
        }
        var env = host.ScriptEnv!;
        _update = env.GetFunction("LaunchUpdate")!;
        _late = env.GetFunction("LaunchLateUpdate")!;
        _emptyA = env.GetFunction("EmptyA")!;
        _emptyB = env.GetFunction("EmptyB")!;
        for (int i = 0; i < 100; i++) Engine.Step(1 / 30f);
    }

    private static void WriteBundle(string logical, string asset, string source)
    {
        var writer = new BundleWriter(logical).Add(asset, AssetLoaders.Text, Encoding.UTF8.GetBytes(source));
        var file = ScriptBundleCipher.Scramble(writer.ToBytes(), Key, BundleWriter.FilePrefix);
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, HotFixNaming.Md5Name(logical, "", lowerCase: false)), file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>One whole engine frame with the script host initialized.</summary>
    [Benchmark]
    public void Frame() => Engine.Step(1 / 30f);

    /// <summary>The two hooks the host calls every frame.</summary>
    [Benchmark]
    public void Hooks()
    {
        _update.Invoke();
        _late.Invoke();
    }

    /// <summary>Two calls of empty script functions: the floor of any hook pair.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFunctions()
    {
        _emptyA.Invoke();
        _emptyB.Invoke();
    }
}
