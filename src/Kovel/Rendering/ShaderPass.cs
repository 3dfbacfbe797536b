namespace Kovel.Rendering;

/// <summary>One pass of a sub-shader: GLSL sources, render state, tags and its cache of keyword variants.</summary>
public sealed class ShaderPass
{
    private readonly Dictionary<ulong, ShaderVariant> _variants = new();

    internal ShaderPass(Shader shader, string name, Dictionary<string, string> tags, RenderState state, string vertex, string fragment)
    {
        Shader = shader;
        Name = name;
        Tags = tags;
        State = state;
        VertexSource = vertex;
        FragmentSource = fragment;
    }

    public Shader Shader { get; }

    public string Name { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public RenderState State { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Variants built so far.</summary>
    public int VariantCount => _variants.Count;

    public string GetTag(string name) => Tags.TryGetValue(name, out var v) ? v : "";

    /// <summary>The variant for a material's keywords plus the global ones, created on first request.</summary>
    public ShaderVariant GetVariant(Material? material, string? extraKeyword = null) => GetVariant(Shader.SelectKeywords(material, extraKeyword));

    internal ShaderVariant GetVariant(ulong mask)
    {
        if (_variants.TryGetValue(mask, out var v)) return v;
        v = new ShaderVariant(this, mask, Shader.KeywordsOf(mask));
        _variants[mask] = v;
        return v;
    }

    internal Dictionary<ulong, ShaderVariant>.ValueCollection Variants => _variants.Values;
}
