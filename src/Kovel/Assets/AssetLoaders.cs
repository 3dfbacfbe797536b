namespace Kovel.Assets;

/// <summary>
/// The loaders by asset kind and the kinds by file extension. Kinds that other areas own (meshes, materials,
/// shaders) register here: <c>AssetLoaders.Register("mesh", new MeshLoader(), ".mesh")</c>.
/// </summary>
public static class AssetLoaders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetLoader> ByKind = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> KindByExtension = new(StringComparer.OrdinalIgnoreCase);

    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Prefab = "prefab";
    public const string Scene = "scene";
    public const string Audio = "audio";
    public const string Manifest = "manifest";
    public const string Shader = "shader";
    public const string Material = "material";
    public const string Mesh = "mesh";
    public const string Clip = "clip";
    public const string Controller = "controller";
    public const string Video = "video";

    static AssetLoaders()
    {
        Register(Text, new TextAssetLoader(), ".bytes", ".txt", ".json", ".xml", ".csv", ".lua");
        Register(Texture, new TextureLoader(), ".png", ".jpg", ".jpeg");
        Register(Sprite, new SpriteLoader());
        Register(Prefab, new PrefabLoader(), ".prefab");
        Register(Scene, new SceneAssetLoader(), ".scene");
        Register(Audio, new AudioClipLoader(), ".wav", ".ogg");
        Register(Manifest, new BundleManifestLoader(), ".manifest");
        Register(Shader, new ShaderAssetLoader(), ".shader");
        Register(Material, new MaterialAssetLoader(), ".mat");
        Register(Mesh, new MeshAssetLoader(), ".mesh");
        Register(Clip, new ClipAssetLoader(), ".anim");
        Register(Controller, new ControllerAssetLoader(), ".controller");
        Register(Video, new VideoClipLoader(), Kovel.Video.VideoClip.Extensions);
    }

    /// <summary>Sets the loader of a kind (replacing any earlier one) and maps file extensions to it.</summary>
    public static void Register(string kind, AssetLoader loader, params string[] extensions)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(loader);
        lock (Gate)
        {
            ByKind[kind] = loader;
            foreach (var e in extensions) KindByExtension[e.StartsWith('.') ? e : "." + e] = kind;
        }
    }

    public static AssetLoader? Get(string kind)
    {
        lock (Gate) return ByKind.TryGetValue(kind, out var l) ? l : null;
    }

    /// <summary>The kind stored for files with this extension ("" or ".png"), or null when none is registered.</summary>
    public static string? KindForExtension(string extension)
    {
        if (string.IsNullOrEmpty(extension)) return null;
        lock (Gate) return KindByExtension.TryGetValue(extension.StartsWith('.') ? extension : "." + extension, out var k) ? k : null;
    }

    /// <summary>The kind of a file by its path's extension, or null.</summary>
    public static string? KindForPath(string path) => KindForExtension(AssetPaths.Extension(path));

    /// <summary>True when a loader for <paramref name="kind"/> makes objects usable as <paramref name="type"/>.</summary>
    internal static bool Makes(string kind, Type? type)
    {
        if (type == null || type == typeof(EngineObject) || type == typeof(object)) return true;
        var loader = Get(kind);
        return loader != null && (type.IsAssignableFrom(loader.AssetType) || loader.AssetType.IsAssignableFrom(type));
    }
}
