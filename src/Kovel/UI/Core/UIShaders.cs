using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// The UI's shader (content/shaders/UIDefault.shader) and the materials made from it. The content folder is
/// found by walking up from the executable and the working folder unless <see cref="ContentRoot"/> is set.
/// Masks need the stencil reference in the material, so each (material, reference) pair gets one cached copy.
/// </summary>
public static class UIShaders
{
    public const string DefaultShaderName = "Kovel/UI/Default";
    public const string DefaultShaderFile = "UIDefault.shader";

    /// <summary>Pass indices of the default UI shader.</summary>
    public const int PassDefault = 0, PassMasked = 1, PassMaskWriteVisible = 2, PassMaskWriteHidden = 3, PassMaskErase = 4;

    private static readonly Dictionary<(Material, int), Material> StencilMaterials = new();

    static UIShaders() => Engine.AddReset(Reset);
    private static Shader? _shader;
    private static Material? _default;

    /// <summary>The folder holding "shaders/"; searched for when null.</summary>
    public static string? ContentRoot { get; set; }

    public static Shader DefaultShader
    {
        get
        {
            if (_shader is { IsDestroyed: false }) return _shader;
            _shader = Shader.Find(DefaultShaderName);
            if (_shader != null) return _shader;
            string path = Path.Combine(FindContentRoot(), "shaders", DefaultShaderFile);
            return _shader = Shader.Parse(File.ReadAllText(path), DefaultShaderFile);
        }
    }

    /// <summary>The material of graphics that set none.</summary>
    public static Material DefaultMaterial =>
        _default is { IsDestroyed: false } ? _default : _default = new Material(DefaultShader) { Name = "Default UI Material", HideFlags = HideFlags.DontSave };

    /// <summary>A copy of <paramref name="material"/> whose stencil reference is <paramref name="stencilRef"/>.</summary>
    public static Material StencilMaterial(Material material, int stencilRef)
    {
        if (stencilRef == 0) return material;
        if (StencilMaterials.TryGetValue((material, stencilRef), out var m) && !m.IsDestroyed && m.Version >= 0) return m;
        m = new Material(material) { Name = material.Name + " (stencil " + stencilRef + ")", HideFlags = HideFlags.DontSave };
        m.SetInt("_Stencil", stencilRef);
        StencilMaterials[(material, stencilRef)] = m;
        return m;
    }

    /// <summary>Forgets cached materials (after an engine reset).</summary>
    public static void Reset()
    {
        StencilMaterials.Clear();
        _default = null;
    }

    private static string FindContentRoot()
    {
        if (ContentRoot != null) return ContentRoot;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "shaders", DefaultShaderFile))) return ContentRoot = candidate;
            }
        }
        throw new DirectoryNotFoundException($"UIShaders.FindContentRoot: no content/shaders/{DefaultShaderFile} above the executable or the working folder; set UIShaders.ContentRoot.");
    }
}
