/*
 * Covers shader parsing, the choice of keyword variants, the lookup order of material values,
 * ownership of a renderer's material copy and materials read from JSON. Most tests parse
 * KeywordShader, which also registers it under the name Test/Keywords, and then question a
 * material made from it. The constructor starts the headless engine afresh, because shaders,
 * global values and global keywords are reached through static members.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

public sealed class MaterialAndShaderTests
{
    /// <summary>
    /// Holds one keyword group of each kind. The underscore in the first group stands for no
    /// keyword, so fog may be absent; the quality group has no such entry, so its first keyword is
    /// the fallback; RIM_ON appears only when enabled. The blend factors in square brackets are
    /// read from material properties.
    /// </summary>
    private const string KeywordShader = """
        @shader Test/Keywords
        @property _Color color 1 0 0 1
        @property _Mode int 0
        @multi_compile _ FOG_ON
        @multi_compile QUALITY_LOW QUALITY_MEDIUM QUALITY_HIGH
        @shader_feature RIM_ON
        @pass
        @blend [_SrcBlend] [_DstBlend]
        @vertex
        void main() { gl_Position = vec4(0.0); }
        @fragment
        out vec4 o;
        void main() { o = vec4(1.0); }
        """;

    public MaterialAndShaderTests() => HeadlessScene.Start();

    /// <summary>
    /// Each group is settled on its own, first by the material, then by the global keywords, then
    /// by its fallback. QUALITY_HIGH on the material beats a global QUALITY_MEDIUM, and an unknown
    /// keyword is ignored, leaving QUALITY_LOW. The result follows the order of declaration: RIM_ON
    /// with QUALITY_HIGH gives "QUALITY_HIGH RIM_ON".
    /// </summary>
    [Theory]
    [InlineData("", "", "QUALITY_LOW")]
    [InlineData("FOG_ON", "", "FOG_ON QUALITY_LOW")]
    [InlineData("RIM_ON QUALITY_HIGH", "", "QUALITY_HIGH RIM_ON")]
    [InlineData("", "FOG_ON QUALITY_MEDIUM", "FOG_ON QUALITY_MEDIUM")]
    [InlineData("QUALITY_HIGH", "QUALITY_MEDIUM", "QUALITY_HIGH")]
    [InlineData("UNKNOWN_ON", "", "QUALITY_LOW")]
    public void Variant_keywords_come_from_material_then_global(string materialKeywords, string globalKeywords, string expected)
    {
        var shader = Shader.Parse(KeywordShader);
        var m = new Material(shader);
        // Splitting an empty string would yield one empty entry; removing it means that an empty
        // column enables nothing.
        foreach (var k in materialKeywords.Split(' ', StringSplitOptions.RemoveEmptyEntries)) m.EnableKeyword(k);
        foreach (var k in globalKeywords.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Shader.EnableKeyword(k);

        var variant = shader.Passes[0].GetVariant(m);

        Assert.Equal(expected, string.Join(' ', variant.Keywords));
    }

    [Fact]
    public void Variants_are_built_once_per_keyword_set()
    {
        var shader = Shader.Parse(KeywordShader);
        var a = new Material(shader);
        var b = new Material(shader);
        var pass = shader.Passes[0];
        Assert.Same(pass.GetVariant(a), pass.GetVariant(b));
        b.EnableKeyword("FOG_ON");
        Assert.NotSame(pass.GetVariant(a), pass.GetVariant(b));
        // Four lookups with two different keyword sets leave two variants, so the cache goes by
        // keywords and not by material.
        Assert.Equal(2, pass.VariantCount);
    }

    [Fact]
    public void Render_state_can_follow_material_properties()
    {
        var shader = Shader.Parse(KeywordShader);
        var m = new Material(shader);
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        // The pass keeps the property names, and Resolve reads the numbers from the material it is
        // given: 5 is SrcAlpha and 10 is OneMinusSrcAlpha.
        var state = shader.Passes[0].State;
        Assert.Equal((int)BlendFactor.SrcAlpha, state.SrcBlend.Resolve(m));
        Assert.Equal((int)BlendFactor.OneMinusSrcAlpha, state.DstBlend.Resolve(m));
    }

    /// <summary>
    /// The number in brackets is the line at fault, counted from 1: the bad blend factor is on the
    /// third line of its text, the bad property name on the second.
    /// </summary>
    [Theory]
    [InlineData("@pass\n@vertex\nvoid main(){}\n@fragment\nvoid main(){}\n", "missing '@shader Name'")]
    [InlineData("@shader X\n@pass\n@blend Sideways One\n@vertex\nx\n@fragment\ny\n", "(3)")]
    [InlineData("@shader X\n@property 1bad float 0\n", "(2)")]
    [InlineData("@shader X\n@pass\n@vertex\nvoid main(){}\n", "needs @vertex and @fragment")]
    public void Malformed_shaders_name_the_problem(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Parse(text, "bad.shader"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Renderer_material_is_an_owned_copy_made_once_and_destroyed_with_it()
    {
        var shared = new Material(HeadlessScene.Opaque) { Color = Color.Red };
        var r = HeadlessScene.Cube("Box", Vector3.Zero, shared);
        var other = HeadlessScene.Cube("Other", Vector3.Zero, shared);

        // The first read of Material makes the copy and puts it in the renderer's slot, which is
        // why SharedMaterial returns the copy from then on.
        var own = r.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial);
        Assert.True(r.OwnsMaterial(0));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, other.SharedMaterial);
        Assert.False(other.OwnsMaterial(0));

        // The renderer takes its own copy with it, while the shared material stays alive for the
        // other cube.
        EngineObject.DestroyImmediate(r.GameObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void An_own_copy_set_again_stays_owned_and_one_that_leaves_is_destroyed()
    {
        var shared = new Material(HeadlessScene.Opaque);
        var r = HeadlessScene.Cube("Box", Vector3.Zero, shared);
        var own = r.Material!;
        // Writing back the same materials, as an array or singly, must not count as the copy
        // leaving the renderer.
        r.SharedMaterials = r.SharedMaterials;
        r.SharedMaterial = own;
        // A frame is stepped before looking, so that a destruction put off until the frame's end
        // would show.
        Engine.Step(0.02f);
        Assert.False(own.IsDestroyed);
        Assert.True(r.OwnsMaterial(0));

        r.SharedMaterials = [shared];
        Engine.Step(0.02f);
        Assert.True(own.IsDestroyed);
        Assert.False(r.OwnsMaterial(0));
    }

    [Fact]
    public void Values_fall_back_to_shader_defaults_then_globals()
    {
        var shader = Shader.Parse(KeywordShader);
        var m = new Material(shader);
        // The shader declares _Color with a red default, which hides this global green. _Wind
        // isn't declared, so its lookup goes on to the global value, yet HasProperty stays false
        // for it.
        Shader.SetGlobalColor("_Color", Color.Green);
        Shader.SetGlobalVector("_Wind", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.True(m.HasProperty("_Mode"));
        Assert.False(m.HasProperty("_Wind"));
        Assert.Equal(Shader.PropertyToId("_Color"), Shader.PropertyToId("_Color"));
    }

    [Fact]
    public void Material_json_sets_values_keywords_queue_and_textures()
    {
        // FromJson finds its shader by name, so the shader has to be registered first.
        Shader.Parse(KeywordShader);
        var tex = new Texture2D(2, 2) { Name = "t" };
        var m = Material.FromJson("""
            { "name": "Rock", "shader": "Test/Keywords", "renderQueue": 2450, "keywords": ["FOG_ON"],
              "tags": { "RenderType": "Opaque" },
              "properties": { "_Color": [0, 0.5, 1, 1], "_Mode": 1, "_Glow": 0.25,
                              "_MainTex": { "texture": "t.png", "scale": [2, 3], "offset": [0.5, 0] } } }
            """, path => path == "t.png" ? tex : null);
        Assert.Equal("Rock", m.Name);
        Assert.Equal(2450, m.RenderQueue);
        Assert.True(m.IsKeywordEnabled("FOG_ON"));
        Assert.Equal(new Color(0, 0.5f, 1, 1), m.GetColor("_Color"));
        Assert.Equal(1, m.GetInt("_Mode"));
        // The shader declares no _Glow, but the value in the JSON is stored and can be read all
        // the same.
        Assert.Equal(0.25f, m.GetFloat("_Glow"));
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
        Assert.Equal("Opaque", m.GetTag("RenderType"));
    }

    /// <summary>
    /// The rows fail at different stages: an unknown shader name, text that isn't JSON, and a
    /// property with five numbers where four is the limit.
    /// </summary>
    [Theory]
    [InlineData("{ \"shader\": \"No/Such\" }", "not loaded")]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("{ \"shader\": \"Test/Keywords\", \"properties\": { \"_X\": [1,2,3,4,5] } }", "1 to 4 numbers")]
    public void Bad_material_json_is_rejected_with_the_reason(string json, string expected)
    {
        Shader.Parse(KeywordShader);
        var e = Assert.Throws<FormatException>(() => Material.FromJson(json));
        Assert.Contains(expected, e.Message);
    }
}
