using Kovel;

namespace Vandoria.Tests.Script;

public sealed class SampleScriptsTests
{
    private readonly ScriptHostSetup _setup = new();

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The sample's script folders as bundle entries, named as the Packer names them.</summary>
    private static Dictionary<string, string> Modules(string content, string folder, string prefix)
    {
        var root = Path.Combine(content, folder);
        return Directory.EnumerateFiles(root, "*.bytes", SearchOption.AllDirectories).ToDictionary(
            f => prefix + Path.GetRelativePath(root, f).Replace('\\', '/')[..^".bytes".Length],
            File.ReadAllText);
    }

    [Fact]
    public void The_sample_Launch_starts_the_game_and_reports_its_milestones()
    {
        var content = ContentFolder();
        ScriptHostSetup.WritePackage(Modules(content, "Assets/Script/Lua", ""), Modules(content, "Assets/Script/Config", "Config/"));

        var host = ScriptHostSetup.Start();
        Frames.Step(3);

        Assert.True(host.Initialization);
        var lines = _setup.Logs.Select(l => l.Text).Where(t => t.StartsWith("sample: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["sample: launch", "sample: initialized"], lines);
        Assert.Empty(_setup.Errors);
        Assert.False(GameUtils.HaveBundle);
    }
}
