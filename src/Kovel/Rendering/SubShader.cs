namespace Kovel.Rendering;

/// <summary>A group of passes with tags ("RenderType", "Queue"); replacement drawing picks sub-shaders by tag.</summary>
public sealed class SubShader
{
    internal SubShader(Dictionary<string, string> tags, List<ShaderPass> passes)
    {
        Tags = tags;
        Passes = passes;
        RenderQueue = Rendering.RenderQueue.Parse(GetTag("Queue")) ?? Rendering.RenderQueue.Geometry;
    }

    /// <summary>The queue its "Queue" tag names (geometry when absent).</summary>
    public int RenderQueue { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public string GetTag(string name) => Tags.TryGetValue(name, out var v) ? v : "";
}
