using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packer;

/// <summary>content.json: the resource version, the bundles, the script folders, the launch files and the built-in resources.</summary>
public sealed class ContentConfig
{
    [JsonPropertyName("version")] public int Version { get; set; }

    /// <summary>The built-in resources folder (copied to Vandoria_Data/Resources).</summary>
    [JsonPropertyName("resources")] public string? Resources { get; set; }

    /// <summary>Launch file name ("AppConfig", "Loading1.png" ...) to its content path.</summary>
    [JsonPropertyName("launch")] public Dictionary<string, string?> Launch { get; set; } = new();

    [JsonPropertyName("scripts")] public ScriptConfig? Scripts { get; set; }

    /// <summary>Download class of the dependency manifest bundle.</summary>
    [JsonPropertyName("manifest")] public FileClass Manifest { get; set; } = new() { Local = true, Level = 0, Package = true };

    [JsonPropertyName("bundles")] public List<BundleConfig> Bundles { get; set; } = new();

    public class FileClass
    {
        [JsonPropertyName("local")] public bool Local { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }

        /// <summary>Ships inside the package; otherwise only on the resource server.</summary>
        [JsonPropertyName("package")] public bool Package { get; set; } = true;
    }

    public sealed class ScriptConfig : FileClass
    {
        [JsonPropertyName("lua")] public string Lua { get; set; } = "Assets/Script/Lua/";
        [JsonPropertyName("config")] public string Config { get; set; } = "Assets/Script/Config/";
    }

    public sealed class BundleConfig : FileClass
    {
        /// <summary>The bundle's logical path: lower case, "/" separators ("prefabs/hero.prefab", "scenes/town.kovel").</summary>
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("folder")] public string? Folder { get; set; }
        [JsonPropertyName("pattern")] public string? Pattern { get; set; }
        [JsonPropertyName("files")] public List<string>? Files { get; set; }

        /// <summary>The asset to put first (the main asset); default the first in order.</summary>
        [JsonPropertyName("main")] public string? Main { get; set; }

        /// <summary>Bundles needed beyond those found through asset references.</summary>
        [JsonPropertyName("dependencies")] public List<string>? Dependencies { get; set; }
    }

    public static readonly string[] LaunchNames = ["AppConfig", "Loading1.png", "HotFixLogo.png", "platform", "ServerConfig", "UpdateNotice", "ServerList"];

    public static ContentConfig Read(string path)
    {
        ContentConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<ContentConfig>(File.ReadAllBytes(path),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow });
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            throw new PackException($"{path}: {e.Message}");
        }
        if (config == null) throw new PackException($"{path}: empty.");
        if (config.Version < 0) throw new PackException($"{path}: the version must be zero or positive.");
        foreach (var name in config.Launch.Keys)
            if (!LaunchNames.Contains(name)) throw new PackException($"{path}: '{name}' is not a launch file ({string.Join(", ", LaunchNames)}).");
        return config;
    }
}
