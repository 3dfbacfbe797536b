using System.Text;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;

namespace Vandoria.Tests.Assets;

/// <summary>
/// A content folder written in a temporary folder, built by the packer, with the client pointed at its package:
/// the streaming folder is the package's, the persistent folder starts empty, the background download is a double.
/// </summary>
internal sealed class BundleFixture
{
    public readonly string Content;
    public readonly string Output;
    public readonly List<(string Text, LogType Type)> Logs = new();
    public readonly FakeBackgroundDownload Background = new();
    public global::Packer.PackBuilder.Result? Result;
    private readonly List<object> _bundles = new();

    public BundleFixture()
    {
        FrameworkState.Reset();
        Content = Path.Combine(FrameworkState.Root, "content");
        Output = Path.Combine(FrameworkState.Root, "out");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Application.PersistentDataPath);
        Log.MessageReceived += (text, _, type) => Logs.Add((text, type));
        DownLoader.Background = Background;
        AssetDataPath.IsLog = true;
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public IEnumerable<string> Infos => Logs.Where(l => l.Type == LogType.Log).Select(l => l.Text);

    // ---- writing content ----

    public BundleFixture File(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    public BundleFixture File(string relative, string text) => File(relative, Encoding.UTF8.GetBytes(text));

    public BundleFixture Png(string relative, byte shade) => File(relative, PngBytes(4, 4, new Color32(shade, (byte)(255 - shade), 90, 255)));

    /// <summary>A prefab whose holder refers to other assets (their bundles become its dependencies).</summary>
    public BundleFixture Prefab(string relative, params string[] references)
    {
        var refs = string.Join(",", references.Select(r => "{\"asset\":\"" + r + "\"}"));
        var name = Path.GetFileNameWithoutExtension(relative);
        return File(relative, "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"Kovel.Assets.AssetHolder\",\"fields\":{\"Assets\":[" + refs + "]}}]}");
    }

    public BundleFixture Bundle(string name, string[] files, bool package = true, int level = 0)
    {
        _bundles.Add(new { name, files, local = package, level, package });
        return this;
    }

    /// <summary>Writes content.json and the settings, builds, and points the client at the package.</summary>
    public global::Packer.PackBuilder.Result Build()
    {
        var config = new { version = 1, bundles = _bundles };
        File("content.json", System.Text.Json.JsonSerializer.Serialize(config));
        File("settings.json", "{\"resObscur\":\"\",\"bundleKey\":\"sampledevkey0000000000000000000aa\"}");
        return UsePackage(new global::Packer.PackBuilder(new global::Packer.PackOptions { ContentFolder = Content, OutputFolder = Output }).Build());
    }

    /// <summary>Builds another content folder (the repository's sample) and points the client at its package.</summary>
    public global::Packer.PackBuilder.Result Build(string contentFolder) =>
        UsePackage(new global::Packer.PackBuilder(new global::Packer.PackOptions { ContentFolder = contentFolder, OutputFolder = Output }).Build());

    private global::Packer.PackBuilder.Result UsePackage(global::Packer.PackBuilder.Result result)
    {
        Result = result;
        AssetDataPath.SandPath = result.StreamingFolder;
        BuiltinResources.RootOverride = Path.Combine(result.PackageFolder, "Vandoria_Data", "Resources");
        return result;
    }

    // ---- reading the build ----

    public static string Md5(string logical) => HotFixNaming.Md5Name(logical, "", lowerCase: false);

    public string PackageFile(string logical) => Path.Combine(Result!.StreamingFolder, Md5(logical));

    public string DeviceFile(string logical) => Path.Combine(Application.PersistentDataPath, Md5(logical));

    public byte[] ServerBytes(string logical)
    {
        var file = Result!.Files.Single(f => f.LogicalName == logical);
        return System.IO.File.ReadAllBytes(Path.Combine(Result.ServerFolder, HotFixNaming.ServerFileName(file.Entry)));
    }

    /// <summary>True while a bundle of this name is open in the engine.</summary>
    public static bool IsOpen(string bundleName) => Kovel.Assets.Bundle.Opened.Any(b => b.Name == bundleName);

    public static int OpenCount(string bundleName) => Kovel.Assets.Bundle.Opened.Count(b => b.Name == bundleName);

    // ---- frames ----

    /// <summary>One frame as the script host runs it: the engine's frame, then the frame timers.</summary>
    public static void Frame()
    {
        Engine.Step(1f / 30);
        FrameManager.GetInstance().Update();
    }

    /// <summary>Steps frames until the loader's asynchronous load (worker threads included) has finished.</summary>
    public static void UntilLoaded(DownLoader loader) =>
        Frames.StepUntil(() => loader.State != DownLoaderState.Running, "the load of " + loader.Path);

    public static byte[] PngBytes(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        var px = new Color32[width * height];
        Array.Fill(px, color);
        t.SetPixels32(px);
        return t.EncodeToPng();
    }

    /// <summary>A short 16-bit mono PCM WAV file.</summary>
    public static byte[] Wav(int samples, int frequency = 8000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>The background download as the loaders see it: pending names, explicit requests, queued names.</summary>
internal sealed class FakeBackgroundDownload : IBackgroundDownload
{
    public readonly HashSet<string> Pending = new(StringComparer.Ordinal);
    public readonly List<string> Requests = new();
    public readonly List<(string Name, bool Sequence)> Sequenced = new();
    private readonly Dictionary<string, List<HotFixDownLoaderEvent>> _callbacks = new(StringComparer.Ordinal);

    public bool IsHotFixFile(string md5Name) => Pending.Contains(md5Name);

    public void LoadHoxFixFile(string md5Name, HotFixDownLoaderEvent evt)
    {
        Requests.Add(md5Name);
        if (!_callbacks.TryGetValue(md5Name, out var list)) _callbacks[md5Name] = list = new();
        list.Add(evt);
    }

    public void SequenceHoxFixFile(string md5Name, bool sequence) => Sequenced.Add((md5Name, sequence));

    public bool IsHoxFixComplete() => Pending.Count == 0;

    /// <summary>The file arrived: stored on the device, no longer pending, its requests called back.</summary>
    public void Deliver(string md5Name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Application.PersistentDataPath, md5Name), bytes);
        Pending.Remove(md5Name);
        if (!_callbacks.Remove(md5Name, out var list)) return;
        foreach (var c in list) c(HotFixEvent.Complete, bytes);
    }

    /// <summary>A request callback told of an error (the file stays pending).</summary>
    public void ReportError(string md5Name)
    {
        if (!_callbacks.Remove(md5Name, out var list)) return;
        foreach (var c in list) c(HotFixEvent.Error, []);
    }
}
