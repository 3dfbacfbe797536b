using Kovel;
using Kovel.Assets;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Shader lookup by name for the rendering library: shaders of the registered shader bundle (or added one by
/// one) win over the engine's global lookup. Failed lookups are not remembered, so each one is reported.
/// </summary>
public static class ShaderCache
{
    private static readonly Dictionary<string, Shader> shaderDict = new(StringComparer.Ordinal);
    private static Bundle? assetBundle;

    /// <summary>The registered shader bundle, if any.</summary>
    public static Bundle? AssetBundle => assetBundle;

    /// <summary>Adds every shader of the bundle, then remembers the bundle for <see cref="Find{T}"/>.</summary>
    public static void Add(Bundle assetbundle)
    {
        ArgumentNullException.ThrowIfNull(assetbundle);
        Add(assetbundle.LoadAll<Shader>());
        assetBundle = assetbundle;
    }

    public static void Add(Shader[] shaders)
    {
        foreach (var s in shaders) Add(s);
    }

    /// <summary>Stores the shader under its name; a later shader of the same name replaces it.</summary>
    public static void Add(Shader shader)
    {
        if (shader == null) return;
        shaderDict[shader.Name] = shader;
    }

    public static Shader? Find(string name)
    {
        if (shaderDict.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        var global = Shader.Find(name);
        if (global != null) return global;
        L.LogError("Can't find shader: " + name);
        return null;
    }

    /// <summary>The asset named by the last part of <paramref name="name"/> in the bundle, else the built-in resource at the full path.</summary>
    public static T? Find<T>(string name) where T : EngineObject
    {
        if (assetBundle is { IsOpen: true } bundle)
        {
            int slash = name.LastIndexOf('/');
            var inBundle = bundle.Load<T>(slash >= 0 ? name[(slash + 1)..] : name);
            if (inBundle != null) return inBundle;
        }
        return BuiltinResources.Load<T>(name);
    }

    /// <summary>Empties the name table; the bundle stays registered.</summary>
    public static void Clear() => shaderDict.Clear();

    internal static void Reset()
    {
        shaderDict.Clear();
        assetBundle = null;
    }
}
