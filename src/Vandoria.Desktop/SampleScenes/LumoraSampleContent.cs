using Kovel;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// The render library's shaders for the sample scenes: the game gets them from its shader bundle, the samples
/// parse the loose files of content/shaders once and register them with <see cref="ShaderCache"/>.
/// </summary>
public static class LumoraSampleContent
{
    public static IReadOnlyList<Shader> LoadShaders()
    {
        var folder = Path.Combine(RenderSampleScene.FindContentRoot(), "shaders");
        var shaders = new List<Shader>();
        foreach (var file in Directory.GetFiles(folder, "Lumora*.shader").Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(file);
            string name = text[(text.IndexOf(' ') + 1)..text.IndexOf('\n')].Trim();
            shaders.Add(Shader.Find(name) ?? Shader.Parse(text, Path.GetFileName(file)));
        }
        ShaderCache.Add(shaders.ToArray());
        return shaders;
    }
}
