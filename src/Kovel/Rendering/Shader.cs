using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// A shader asset: GLSL 330 passes grouped in sub-shaders, with declared properties, tags and keyword groups.
/// Parsed shaders join the global lookup by name (<see cref="Find"/>). Also the home of global shader
/// values and global keywords.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Loaded = new(StringComparer.Ordinal);
    internal static readonly PropertySheet Globals = new();
    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    static Shader() => Engine.AddReset(ResetGlobals);

    private readonly List<string> _keywords;
    private readonly List<int[]> _keywordGroups;

    private readonly List<ShaderProperty> _properties;
    private List<SubShader> _subShaders;

    internal Shader(string name, List<ShaderProperty> properties, List<SubShader> subShaders, List<string> keywords, List<int[]> groups)
    {
        Name = name;
        _properties = properties;
        _subShaders = subShaders;
        _keywords = keywords;
        _keywordGroups = groups;
    }

    internal void Attach(List<SubShader> subShaders)
    {
        _subShaders = subShaders;
        _supportChecked = false;
    }

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    public IReadOnlyList<SubShader> SubShaders => _subShaders;

    /// <summary>The sub-shader materials draw with.</summary>
    public SubShader MainSubShader => _subShaders[0];

    public IReadOnlyList<ShaderPass> Passes => SubShaders[0].Passes;

    public int PassCount => SubShaders[0].Passes.Count;

    /// <summary>Every keyword the shader's variants can be built with.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>The queue of the main sub-shader's "Queue" tag (geometry when absent).</summary>
    public int RenderQueue => RenderQueueOf(MainSubShader);

    internal static int RenderQueueOf(SubShader s) => s.RenderQueue;

    private bool _supportChecked;

    /// <summary>
    /// False when a pass failed to compile on the device. The first query builds each pass's default variant,
    /// so a broken shader answers false before it is ever drawn.
    /// </summary>
    public bool IsSupported
    {
        get
        {
            if (!_supportChecked)
            {
                // Settled once every default variant was built or refused (a device asked off its thread builds nothing).
                bool settled = true;
                foreach (var sub in SubShaders)
                    foreach (var p in sub.Passes)
                    {
                        var v = p.GetVariant(null);
                        Graphics.Device.CompileVariant(v);
                        settled &= v.DeviceHandle != null || v.Error != null;
                    }
                _supportChecked = settled;
            }
            foreach (var sub in SubShaders)
                foreach (var p in sub.Passes)
                    foreach (var v in p.Variants)
                        if (v.Error != null) return false;
            return true;
        }
    }

    public ShaderProperty? FindProperty(int id)
    {
        // Indexed: this runs per uniform per draw, and an interface enumerator would allocate.
        for (int i = 0; i < _properties.Count; i++)
            if (_properties[i].Id == id) return _properties[i];
        return null;
    }

    public int FindPass(string name)
    {
        var passes = Passes;
        for (int i = 0; i < passes.Count; i++)
            if (string.Equals(passes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The first sub-shader whose <paramref name="tag"/> has <paramref name="value"/>; null when none does.</summary>
    public SubShader? FindSubShader(string tag, string value)
    {
        for (int i = 0; i < _subShaders.Count; i++)
            if (string.Equals(_subShaders[i].GetTag(tag), value, StringComparison.Ordinal)) return _subShaders[i];
        return null;
    }

    /// <summary>Picks one keyword per group: the first enabled one (material, extra, then global), else the group's first option.</summary>
    internal ulong SelectKeywords(Material? material, string? extra)
    {
        ulong mask = 0;
        foreach (var group in _keywordGroups)
        {
            int chosen = -2;
            // The material's own choice wins over a global one in the same group.
            foreach (int k in group)
                if (k >= 0 && ((material != null && material.IsKeywordEnabled(_keywords[k])) || (extra != null && extra == _keywords[k]))) { chosen = k; break; }
            if (chosen == -2)
                foreach (int k in group)
                    if (k >= 0 && GlobalKeywords.Contains(_keywords[k])) { chosen = k; break; }
            if (chosen == -2) chosen = group[0];
            if (chosen >= 0) mask |= 1UL << chosen;
        }
        return mask;
    }

    internal string[] KeywordsOf(ulong mask)
    {
        var list = new List<string>();
        for (int i = 0; i < _keywords.Count; i++)
            if ((mask & (1UL << i)) != 0) list.Add(_keywords[i]);
        return list.ToArray();
    }

    // ---- loading and lookup ----

    /// <summary>Parses a shader asset and adds it to the global lookup (replacing one of the same name).</summary>
    /// <exception cref="FormatException">The header is malformed; the message names the line.</exception>
    public static Shader Parse(string text, string sourceName = "shader")
    {
        var shader = ShaderParser.Parse(text, sourceName);
        Loaded[shader.Name] = shader;
        return shader;
    }

    /// <summary>Parses UTF-8 bytes of a shader asset.</summary>
    public static Shader Load(ReadOnlySpan<byte> data, string sourceName = "shader") =>
        Parse(System.Text.Encoding.UTF8.GetString(data), sourceName);

    /// <summary>The loaded shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (name != null && Loaded.TryGetValue(name, out var s) && IsAlive(s)) return s;
        return BuiltinShaders.Find(name);
    }

    public static IEnumerable<Shader> AllLoaded => Loaded.Values;

    protected override void ReleaseResources()
    {
        if (Loaded.TryGetValue(Name, out var s) && ReferenceEquals(s, this)) Loaded.Remove(Name);
        foreach (var sub in SubShaders)
            foreach (var p in sub.Passes)
                foreach (var v in p.Variants)
                    Graphics.ReleaseVariant(v);
    }

    // ---- global values and keywords ----

    public static int PropertyToId(string name) => ShaderPropertyIds.Get(name);

    public static string IdToName(int id) => ShaderPropertyIds.NameOf(id);

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToId(name), value);

    public static void SetGlobalFloat(int id, float value) => Globals.SetVector(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));

    public static void SetGlobalInt(string name, int value) => Globals.SetVector(PropertyToId(name), ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToId(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, ShaderPropertyType.Vector, value);

    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToId(name), value);

    public static void SetGlobalColor(int id, Color value) => Globals.SetVector(id, ShaderPropertyType.Color, value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToId(name), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals.SetMatrix(id, value);

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToId(name), value);

    public static void SetGlobalTexture(int id, Texture? value) => Globals.SetTexture(id, value);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(PropertyToId(name));

    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(PropertyToId(name));

    public static Color GetGlobalColor(string name) => Globals.GetVector(PropertyToId(name));

    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.GetMatrix(PropertyToId(name));

    public static Texture? GetGlobalTexture(string name) => Globals.GetTexture(PropertyToId(name));

    public static void EnableKeyword(string keyword) => GlobalKeywords.Add(keyword);

    public static void DisableKeyword(string keyword) => GlobalKeywords.Remove(keyword);

    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    /// <summary>Forgets global values, keywords and loaded shaders (tests).</summary>
    internal static void ResetGlobals()
    {
        Globals.Clear();
        GlobalKeywords.Clear();
    }
}
