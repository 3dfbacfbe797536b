/*
 * Measures ABDLManager against direct Bundle calls on one set of generated files. Setup writes the
 * texture bundles, the prefab that refers to them, the asynchronous bundles and a manifest into a
 * temporary folder, points the static paths at it and has the manager read the dependencies. The
 * warm pair needs the prefab held beforehand, through SetupWarm under the harness or HoldPrefab in
 * Run. The asynchronous pair advances the engine through StepWhenPosted and leaves its frame count
 * in LastFrames. Run times the same methods with a plain stopwatch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kovel.Assets;
using Kovel.Rendering;

namespace Kovel.Bench.Assets;

/// <summary>
/// The bundle manager against the engine alone, on the same files: a synchronous GetAsset of a prefab with 30
/// texture bundles as dependencies, cold (31 bundles opened, loaded and unloaded) and warm (already held), and an
/// asynchronous ABDownLoader of 200 bundles (one bundle at a time, frames stepped until done). The baselines open
/// and load the same bundles directly in the same order.
/// </summary>
[MemoryDiagnoser]
public class BundleManagerBench
{
    private const int Dependencies = 30;
    private const int AsyncBundles = 200;
    private const string Prefab = "bench/hero.prefab";
    private string _folder = "";
    private readonly string[] _dependencyPaths = new string[Dependencies];
    private readonly string[] _asyncPaths = new string[AsyncBundles];
    private ABDLManager _manager = null!;

    /// <summary>Frames the last asynchronous run stepped.</summary>
    public int LastFrames { get; private set; }

    /// <summary>
    /// Leaves no prefab held, as the cold calls need; the warm pair has its own setup. The harness
    /// picks a setup by these names, so a new benchmark must be added to one of the two lists or it
    /// runs without any.
    /// </summary>
    [GlobalSetup(Targets = [nameof(EngineCold), nameof(ManagerCold), nameof(EngineAsync200), nameof(ManagerAsync200)])]
    public void Setup()
    {
        // The manager, the frame timers and the paths are static state that outlives an instance,
        // so they are reset before anything below is set.
        Engine.Reset();
        ABDLManager.ResetState();
        FrameManager.ResetState();
        DownLoader.Background = new NothingPending();
        _folder = Directory.CreateTempSubdirectory("kovel-bench-bundles-").FullName;
        Application.PersistentDataPath = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Write puts the bundles directly in _folder, so this path must name that same folder for
        // the manager to find them.
        AssetDataPath.SandPath = _folder;
        AssetDataPath.ResObscur = "";
        AssetDataPath.IsAssetBundle = true;
        AssetDataPath.IsLog = false;

        var manifest = new List<(string, string[], string[])>();
        var refs = new StringBuilder();
        for (int i = 0; i < Dependencies; i++)
        {
            var name = $"bench/textures{i:00}";
            _dependencyPaths[i] = name;
            var t = new Texture2D(32, 32);
            var px = t.RawPixels;
            // The casts wrap at 256: pixel 40 gets red 280 - 256 = 24. The pattern needs no random
            // source, and i sets the textures apart.
            for (int p = 0; p < px.Length; p++) px[p] = new Color32((byte)(p * 7), (byte)i, (byte)(p >> 3), 255);
            var asset = $"Assets/Bench/T{i:00}.png";
            Write(name, new BundleWriter(name).Add(asset, AssetLoaders.Texture, t.EncodeToPng()));
            manifest.Add((name, [], []));
            if (i > 0) refs.Append(',');
            refs.Append("{\"asset\":\"").Append(asset).Append("\"}");
        }
        var prefab = "{\"name\":\"Hero\",\"components\":[{\"type\":\"Kovel.Assets.AssetHolder\",\"fields\":{\"Assets\":[" + refs + "]}}]," +
                     "\"children\":[{\"name\":\"Body\"},{\"name\":\"Blade\",\"transform\":{\"position\":[0.5,1,0]}}]}";
        Write(Prefab, new BundleWriter(Prefab).Add("Assets/Bench/Hero.prefab", AssetLoaders.Prefab, Encoding.UTF8.GetBytes(prefab)));
        // Both lists name all 30 texture bundles, which is why a single GetAsset of the prefab
        // opens 31 bundles.
        manifest.Add((Prefab, _dependencyPaths, _dependencyPaths));

        for (int i = 0; i < AsyncBundles; i++)
        {
            var name = $"bench/async/p{i:000}.prefab";
            _asyncPaths[i] = name;
            var json = "{\"name\":\"P" + i + "\",\"components\":[{\"type\":\"Kovel.Spinner\",\"fields\":{\"DegreesPerSecond\":[0," + i + ",0]}}],\"children\":[{\"name\":\"A\"}]}";
            Write(name, new BundleWriter(name).Add($"Assets/Bench/P{i:000}.prefab", AssetLoaders.Prefab, Encoding.UTF8.GetBytes(json)));
            manifest.Add((name, [], []));
        }
        // Written after both loops because it has to list every bundle made above.
        Write(HotFixNaming.ManifestBundleName, new BundleWriter(HotFixNaming.ManifestBundleName).Add(HotFixNaming.ManifestAssetName, AssetLoaders.Manifest, BundleManifest.Write(manifest)), lowerCase: true);

        // Comes last, when the paths are set and the manifest is on disk for the manager to read.
        _manager = ABDLManager.GetInstance();
        _manager.WriteDependencies();
    }

    /// <summary>
    /// The file name is derived from the logical name, and FileOf must pass Md5Name the same
    /// arguments to find a bundle again. Only the manifest is written with lowerCase true, and it
    /// is never looked up through FileOf.
    /// </summary>
    private void Write(string logical, BundleWriter writer, bool lowerCase = false) =>
        File.WriteAllBytes(Path.Combine(_folder, HotFixNaming.Md5Name(logical, "", lowerCase)), writer.ToFileBytes());

    private string FileOf(string logical) => Path.Combine(_folder, HotFixNaming.Md5Name(logical, "", false));

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.Dispose();
        Engine.Reset();
        ABDLManager.ResetState();
        // Setup replaced this static with NothingPending; put the real downloader back for
        // whatever runs next in the process.
        DownLoader.Background = HotFixManagerDownload.Instance;
        Directory.Delete(_folder, true);
    }

    // ---- synchronous, cold ----

    [Benchmark(Baseline = true)]
    public int EngineCold()
    {
        var open = new Bundle[Dependencies + 1];
        // Dependencies are opened before the prefab's bundle is loaded from, so the textures it
        // refers to can be found. The extra last slot holds the prefab's own bundle.
        for (int i = 0; i < Dependencies; i++) open[i] = Bundle.OpenFile(FileOf(_dependencyPaths[i]), 8)!;
        var main = open[Dependencies] = Bundle.OpenFile(FileOf(Prefab), 8)!;
        int n = main.Load(main.AssetNames[0]) is GameObject ? 1 : 0;
        foreach (var b in open) b.Unload(true);
        return n;
    }

    [Benchmark]
    public int ManagerCold()
    {
        int n = _manager.GetAsset(Prefab, "bench") is GameObject ? 1 : 0;
        // Released under the same name it was taken with; otherwise the bundles would stay held
        // and the next call would be warm.
        _manager.UnLoadAsset(Prefab, "bench");
        return n;
    }

    // ---- synchronous, warm ----

    [GlobalSetup(Targets = [nameof(EngineWarm), nameof(ManagerWarm)])]
    public void SetupWarm()
    {
        Setup();
        HoldPrefab();
    }

    /// <summary>
    /// Uses its own name, "holder", so the hold doesn't depend on what the benchmarks take as
    /// "bench".
    /// </summary>
    public void HoldPrefab() => _manager.GetAsset(Prefab, "holder");

    /// <summary>
    /// Drops both names: the hold from HoldPrefab and the one that ManagerWarm leaves behind. The
    /// prefab's bundles would otherwise stay loaded during the asynchronous runs.
    /// </summary>
    public void ReleasePrefab()
    {
        _manager.UnLoadAsset(Prefab, "holder");
        _manager.UnLoadAsset(Prefab, "bench");
    }

    [Benchmark]
    public int EngineWarm()
    {
        // Borrows the bundle the manager already holds, so only the load is timed and nothing is
        // opened. It needs HoldPrefab to have run.
        var main = _manager.DownLoader(Prefab).AssetBundle!;
        return main.Load(main.AssetNames[0]) is GameObject ? 1 : 0;
    }

    /// <summary>
    /// Takes the prefab as "bench" without giving it back, so that no unloading enters the time.
    /// </summary>
    [Benchmark]
    public int ManagerWarm() => _manager.GetAsset(Prefab, "bench") is GameObject ? 1 : 0;

    // ---- asynchronous, 200 bundles one after another ----

    [Benchmark]
    public int EngineAsync200()
    {
        // Each bundle is opened and loaded to the end before the next is started, to match the
        // manager's one-at-a-time order.
        int frames = 0;
        var open = new Bundle[AsyncBundles];
        for (int i = 0; i < AsyncBundles; i++)
        {
            var request = Bundle.OpenFileAsync(FileOf(_asyncPaths[i]), 8);
            while (!request.IsDone) frames += StepWhenPosted();
            var bundle = open[i] = request.Bundle!;
            var load = bundle.LoadAsync(bundle.AssetNames[0]);
            while (!load.IsDone) frames += StepWhenPosted();
        }
        foreach (var b in open) b.Unload(true);
        LastFrames = frames;
        return frames;
    }

    [Benchmark]
    public int ManagerAsync200()
    {
        int frames = 0;
        var set = new ABDownLoader(_asyncPaths, "async", true);
        // No callbacks are passed, so completion is seen by polling the state in the loop below.
        set.Load(null, null);
        while (set.State != DownLoaderState.Complete) frames += StepWhenPosted();
        set.UnLoad();
        LastFrames = frames;
        return frames;
    }

    /// <summary>
    /// Reads a private static field by its name in a string, so renaming or retyping Queue in
    /// MainThread still compiles and fails only when this class is first used.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> Posted =
        (System.Collections.Concurrent.ConcurrentQueue<Action>)typeof(MainThread).GetField("Queue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// One frame, stepped once a worker has handed a result over: the frame count is then what a game at full
    /// frame rate sees when file reads are quicker than a frame, and the time includes the workers' own.
    /// </summary>
    private static int StepWhenPosted()
    {
        var spin = new SpinWait();
        var watch = Stopwatch.StartNew();
        // Turns a lost result into an exception after 10 seconds instead of a hang. The threshold
        // of -1 stops SpinOnce from falling back to Sleep(1), which can last far longer than a
        // small file read and would distort the time.
        while (Posted.IsEmpty)
        {
            if (watch.ElapsedMilliseconds > 10_000) throw new TimeoutException("no worker result arrived");
            spin.SpinOnce(sleep1Threshold: -1);
        }
        Engine.Step(1f / 60);
        return 1;
    }

    /// <summary>
    /// Answers that no file is a hot-fix download and that the update is complete, so the bundles
    /// are read from disk with no download in play.
    /// </summary>
    private sealed class NothingPending : IBackgroundDownload
    {
        public bool IsHotFixFile(string md5Name) => false;

        public void LoadHoxFixFile(string md5Name, HotFixDownLoaderEvent evt)
        {
        }

        public void SequenceHoxFixFile(string md5Name, bool sequence)
        {
        }

        public bool IsHoxFixComplete() => true;
    }

    /// <summary>A measured run without the harness: "bundles [rounds]"; prints milliseconds per call and frames.</summary>
    public static int Run(int rounds)
    {
        var bench = new BundleManagerBench();
        bench.Setup();
        try
        {
            // The order matters: the cold calls must run before HoldPrefab, since a held prefab
            // would make them warm, and ReleasePrefab must run before the asynchronous calls.
            Report("sync cold, engine ", rounds, bench.EngineCold);
            Report("sync cold, manager", rounds, bench.ManagerCold);
            bench.HoldPrefab();
            // Warm calls are short and get 100 times the rounds; the asynchronous ones are long
            // and get a tenth, but at least one. With 50 rounds that is 5,000 and 5.
            Report("sync warm, engine ", rounds * 100, bench.EngineWarm);
            Report("sync warm, manager", rounds * 100, bench.ManagerWarm);
            bench.ReleasePrefab();
            Report("async 200, engine ", Math.Max(1, rounds / 10), bench.EngineAsync200, () => bench.LastFrames);
            Report("async 200, manager", Math.Max(1, rounds / 10), bench.ManagerAsync200, () => bench.LastFrames);
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    private static void Report(string what, int rounds, Func<int> call, Func<int>? frames = null)
    {
        // One unmeasured call first, so that JIT compilation and first file reads stay out of the
        // average. The divisor needs rounds to be at least 1.
        call();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) call();
        watch.Stop();
        var ms = watch.Elapsed.TotalMilliseconds / rounds;
        // The frame count is read after the loop, so it belongs to the last round and is no
        // average.
        Console.WriteLine(what + ": " + ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms per call" +
                          (frames != null ? ", " + frames() + " frames" : ""));
    }
}
