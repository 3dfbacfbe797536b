namespace Kovel.Rendering;

/// <summary>A group of passes with tags ("RenderType", "Queue"); replacement drawing picks sub-shaders by tag.</summary>
public sealed class SubShader
{
    internal SubShader(Dictionary<string, string> tags, List<ShaderPass> passes)
    {
        Tags = tags;
        Passes = passes;
    }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public string GetTag(string name) => Tags.TryGetValue(name, out var v) ? v : "";
}
