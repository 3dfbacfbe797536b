namespace Vandoria.Tests.Script;

/// <summary>The sample game's script folders of the repository's content, as bundle entries.</summary>
internal static class SampleScripts
{
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The modules of one script folder by the name the Packer gives them.</summary>
    public static Dictionary<string, string> Modules(string folder, string prefix)
    {
        var root = Path.Combine(ContentFolder(), folder);
        return Directory.EnumerateFiles(root, "*.bytes", SearchOption.AllDirectories).ToDictionary(
            f => prefix + Path.GetRelativePath(root, f).Replace('\\', '/')[..^".bytes".Length],
            File.ReadAllText);
    }

    /// <summary>Writes both sample script bundles into the test's package, and the screens and sticker atlas the scripts show.</summary>
    public static void WritePackage()
    {
        ScriptHostSetup.WritePackage(Modules("Assets/Script/Lua", ""), Modules("Assets/Script/Config", "Config/"));
        WriteScreens();
    }

    /// <summary>
    /// The screens' prefabs where the scripts find them while asset bundles are off (these tests build none):
    /// the built-in resources, under the bundle's path ("prefabs/ui/loginscreen.prefab").
    /// </summary>
    public static void WriteScreens()
    {
        var target = Path.Combine(Kovel.Assets.BuiltinResources.Root, "Prefabs", "UI");
        Directory.CreateDirectory(target);
        foreach (var prefab in Directory.EnumerateFiles(Path.Combine(ContentFolder(), "Assets", "Prefabs", "UI"), "*.prefab"))
            File.Copy(prefab, Path.Combine(target, Path.GetFileName(prefab)), overwrite: true);
        // The chat's sticker atlas, under its bundle's path ("atlas/dynamic/stickers").
        var stickers = Path.Combine(Kovel.Assets.BuiltinResources.Root, "Atlas", "Dynamic", "Stickers");
        Directory.CreateDirectory(stickers);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentFolder(), "Assets", "Atlas", "Dynamic", "Stickers")))
            File.Copy(file, Path.Combine(stickers, Path.GetFileName(file)), overwrite: true);
        Kovel.Assets.BuiltinResources.Refresh();
    }
}
