using Integration.Tests.Packer;

namespace Integration.Tests.HotFix;

/// <summary>
/// The packer's version 1 (the package) and version 2 (the resource server) of the sample content: the
/// scripts change (Local, level 0), the hero prefab changes (level 0, not Local), the sample scene changes
/// (level 1, not Local), and the notes change (level 2, fetched only on request).
/// </summary>
internal sealed class HotFixVersions : IDisposable
{
    public readonly PackerFixture Fixture = new();
    public readonly global::Packer.PackBuilder.Result N;
    public readonly global::Packer.PackBuilder.Result N1;

    public HotFixVersions()
    {
        var n = Fixture.CopyOfSample("n");
        N = PackerFixture.Build(n, Fixture.Out("out-n"));
        var n1 = Fixture.CopyOfSample("n1");
        var config = Path.Combine(n1, "content.json");
        var json = File.ReadAllText(config)
            .Replace("\"version\": 1,", "\"version\": 2,", StringComparison.Ordinal)
            .Replace("\"Assets/Prefabs/Hero.prefab\", \"Assets/Textures/Hero/Badge.png\" ], \"local\": true", "\"Assets/Prefabs/Hero.prefab\", \"Assets/Textures/Hero/Badge.png\" ], \"local\": false", StringComparison.Ordinal)
            .Replace("\"files\": [ \"Assets/Scenes/AssetsSample.scene\" ], \"local\": true", "\"files\": [ \"Assets/Scenes/AssetsSample.scene\" ], \"local\": false", StringComparison.Ordinal);
        File.WriteAllText(config, json);
        File.AppendAllText(Path.Combine(n1, "Assets/Script/Lua/Launch.bytes"), "\n-- version 2\n");
        File.AppendAllText(Path.Combine(n1, "Assets/Prefabs/Hero.prefab"), "\n");
        File.AppendAllText(Path.Combine(n1, "Assets/Scenes/AssetsSample.scene"), "\n");
        File.AppendAllText(Path.Combine(n1, "Assets/Text/Welcome.txt"), "\nVersion 2 notes.\n");
        N1 = PackerFixture.Build(n1, Fixture.Out("out-n1"));
        if (N1.Version != 2) throw new InvalidOperationException("the second build is not version 2");
    }

    public HotFixVersion ServerManifest => HotFixManifestText.Read(File.ReadAllBytes(ServerManifestPath));

    public string ServerManifestPath => Path.Combine(N1.ServerFolder, HotFixNaming.ServerVersionFileName("", 2));

    /// <summary>The entries of version 2 whose content differs from version 1.</summary>
    public List<HotFixFile> Changed
    {
        get
        {
            var old = N.Files.ToDictionary(f => f.Entry.Name, f => f.Entry.MD5);
            return N1.Files.Where(f => !old.TryGetValue(f.Entry.Name, out var md5) || md5 != f.Entry.MD5).Select(f => f.Entry).ToList();
        }
    }

    public void Dispose() => Fixture.Dispose();
}
