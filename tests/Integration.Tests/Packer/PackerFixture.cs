namespace Integration.Tests.Packer;

/// <summary>Temporary folders with copies of the sample content, and the repository's own content folder.</summary>
internal sealed class PackerFixture : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("packer-").FullName;

    public static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vandoria.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository root (Vandoria.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string SampleContent => Path.Combine(RepositoryRoot, "content");

    /// <summary>A writable copy of the sample content.</summary>
    public string CopyOfSample(string name = "content")
    {
        var target = Path.Combine(Folder, name);
        foreach (var file in Directory.GetFiles(SampleContent, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        return target;
    }

    public string Out(string name) => Path.Combine(Folder, name);

    public static global::Packer.PackBuilder.Result Build(string content, string output, string? settings = null) =>
        new global::Packer.PackBuilder(new global::Packer.PackOptions { ContentFolder = content, OutputFolder = output, SettingsFile = settings }).Build();

    /// <summary>Every file below a folder with its bytes, by relative path.</summary>
    public static SortedDictionary<string, byte[]> Tree(string folder)
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(folder, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        return result;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("Engine state", DisableParallelization = true)]
public sealed class EngineStateCollection
{
}
