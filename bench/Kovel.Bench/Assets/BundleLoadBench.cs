/*
 * Compares opening a bundle and loading its assets with decoding the same bytes directly. Setup
 * writes one bundle file and also keeps the raw PNG and JSON bytes in two lists, so the bundle
 * benchmarks read the file while the baseline reads the lists. Each bundle benchmark ends with
 * Unload(true) and the baseline destroys its objects, so a repeated call begins from the file or
 * the bytes again. The asynchronous benchmarks wait for the worker's part, then step the engine
 * until the request reports done.
 */
using BenchmarkDotNet.Attributes;
using Kovel.Assets;
using Kovel.Rendering;

namespace Kovel.Bench.Assets;

/// <summary>
/// Opening a bundle file at offset 8 and loading all of its 400 assets (200 textures of 64x64, 200 small
/// prefabs that refer to them), synchronously and asynchronously. The baseline decodes the same bytes
/// straight from memory without a bundle, so the ratio shows what the container and the loaders add.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Count = 200;
    private string _folder = "";
    private string _file = "";
    private readonly List<byte[]> _pngs = new();
    private readonly List<byte[]> _prefabs = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _folder = Directory.CreateTempSubdirectory("kovel-bench-").FullName;
        var writer = new BundleWriter("bench/all");
        var rng = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            var t = new Texture2D(64, 64);
            var px = t.RawPixels;
            // Random red keeps the PNG from shrinking to almost nothing, green repeats every 256
            // pixels, and blue differs per texture. The fixed seed gives the same images on every
            // run.
            for (int p = 0; p < px.Length; p++) px[p] = new Color32((byte)rng.Next(256), (byte)(p & 255), (byte)i, 255);
            var png = t.EncodeToPng();
            _pngs.Add(png);
            writer.Add($"Assets/Textures/T{i:000}.png", AssetLoaders.Texture, png, "{\"filter\":\"Point\"}");
        }
        for (int i = 0; i < Count; i++)
        {
            // Ref 2 points at the transform with id 2 on child A. The asset path names the texture
            // of the same number, so P7 holds T007.
            var json = System.Text.Encoding.UTF8.GetBytes(
                "{\"name\":\"P" + i + "\",\"components\":[" +
                "{\"type\":\"Kovel.Spinner\",\"fields\":{\"DegreesPerSecond\":[0," + i + ",0],\"Target\":{\"ref\":2}}}," +
                "{\"type\":\"Kovel.Assets.AssetHolder\",\"fields\":{\"Assets\":[{\"asset\":\"Assets/Textures/T" + (i % Count).ToString("000") + ".png\"}]}}]," +
                "\"children\":[{\"name\":\"A\",\"transform\":{\"id\":2,\"position\":[0,1,0]}},{\"name\":\"B\"}]}");
            _prefabs.Add(json);
            writer.Add($"Assets/Prefabs/P{i:000}.prefab", AssetLoaders.Prefab, json);
        }
        _file = Path.Combine(_folder, "bundle.bytes");
        File.WriteAllBytes(_file, writer.ToFileBytes());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public int OpenOnly()
    {
        var b = Bundle.OpenFile(_file, 8)!;
        int n = b.AssetNames.Count;
        b.Unload(true);
        return n;
    }

    [Benchmark(Baseline = true)]
    public int DecodeWithoutBundle()
    {
        int n = 0;
        var made = new List<EngineObject>(2 * Count);
        foreach (var png in _pngs)
        {
            var t = Texture2D.FromImage(png)!;
            // The bundle entry carries this as metadata; setting it by hand here makes both routes
            // end with the same filter.
            t.FilterMode = FilterMode.Point;
            made.Add(t);
        }
        foreach (var json in _prefabs)
            made.Add(ObjectTreeBuilder.BuildPrefab(ObjectTree.Parse(json), AssetContext.None, "bench")!);
        // Counts to 400, two per index. The returned number also keeps the work from being
        // optimised away.
        foreach (var o in made) { EngineObject.DestroyImmediate(o); n++; }
        return n;
    }

    [Benchmark]
    public int OpenAndLoadAllSync()
    {
        var b = Bundle.OpenFile(_file, 8)!;
        int n = b.LoadAll().Length;
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public int OpenAndLoadAllAsync()
    {
        var open = Bundle.OpenFileAsync(_file, 8);
        // Blocks until the worker's part is over, so the loop below doesn't burn empty frames that
        // would count as load time. A step of 0 moves no game time.
        open.Work.Wait();
        while (!open.IsDone) Engine.Step(0f);
        var b = open.Bundle!;
        var all = b.LoadAllAsync();
        all.Work.Wait();
        while (!all.IsDone) Engine.Step(0f);
        int n = all.AllAssets.Length;
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public int OpenAndLoadTexturesSync()
    {
        var b = Bundle.OpenFile(_file, 8)!;
        int n = b.LoadAll<Texture2D>().Length;
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public int OpenAndLoadTexturesAsync()
    {
        // Opened synchronously on purpose of comparison: the difference from
        // OpenAndLoadTexturesSync is then the load alone.
        var b = Bundle.OpenFile(_file, 8)!;
        var all = b.LoadAllAsync(typeof(Texture2D));
        all.Work.Wait();
        while (!all.IsDone) Engine.Step(0f);
        int n = all.AllAssets.Length;
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public int LoadOneTextureAndOnePrefab()
    {
        var b = Bundle.OpenFile(_file, 8)!;
        // Gives 2 when both are found. P100 refers to T100, so the prefab needs the very texture
        // loaded just before it.
        int n = (b.Load("Assets/Textures/T100.png") != null ? 1 : 0) + (b.Load("Assets/Prefabs/P100.prefab") != null ? 1 : 0);
        b.Unload(true);
        return n;
    }
}
