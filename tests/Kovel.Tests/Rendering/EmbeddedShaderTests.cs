/*
 * Checks that the engine's built-in shaders are found by name without any content folder, and that
 * a parsed shader of the same name takes their place until it is destroyed. The constructor resets
 * the engine and moves the process into an empty temporary folder; Dispose moves it back.
 */
using Kovel.Rendering;
using Kovel.UI;

namespace Kovel.Tests.Rendering;

public sealed class EmbeddedShaderTests : IDisposable
{
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("kovel-elsewhere-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the folder the
    /// process started in.
    /// </summary>
    private readonly string _before = Directory.GetCurrentDirectory();

    public EmbeddedShaderTests()
    {
        Engine.Reset();
        // No content folder above this one: the built-ins must not come from disk.
        Directory.SetCurrentDirectory(_elsewhere);
    }

    public void Dispose()
    {
        // The process must leave the folder before it is deleted, as some systems refuse to delete
        // a current directory.
        Directory.SetCurrentDirectory(_before);
        Directory.Delete(_elsewhere, true);
    }

    [Theory]
    [InlineData("Kovel/UI/Default", 5)]
    [InlineData("Kovel/Standard", 0)]
    [InlineData("Kovel/Unlit", 0)]
    [InlineData("Kovel/Unlit Transparent", 0)]
    public void The_engine_shaders_are_found_by_name_from_the_assembly(string name, int passes)
    {
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(name, shader.Name);
        // A count of 0 in the data means the number of passes is not checked.
        if (passes > 0) Assert.Equal(passes, shader.PassCount);
        Assert.Same(shader, Shader.Find(name));
    }

    [Fact]
    public void The_ui_draws_with_the_built_in_shader_and_a_bundle_shader_of_that_name_wins()
    {
        Assert.Same(EmbeddedShaders.Find(UIShaders.DefaultShaderName), UIShaders.DefaultShader);
        Assert.Contains("Kovel/UI/Default", EmbeddedShaders.Names);
        Assert.Null(Shader.Find("Kovel/No Such Shader"));

        var replacement = Shader.Parse(EmbeddedShaders.Source("UIDefault.shader"), "bundle");
        // Parsing alone registers the replacement under its name; no further call is needed for
        // Find to return it.
        Assert.Same(replacement, Shader.Find(UIShaders.DefaultShaderName));
        EngineObject.DestroyImmediate(replacement);
        Assert.Same(EmbeddedShaders.Find(UIShaders.DefaultShaderName), Shader.Find(UIShaders.DefaultShaderName));
    }
}
