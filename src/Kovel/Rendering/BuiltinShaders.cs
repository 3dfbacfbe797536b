/*
 * Parses two shader sources held as text the first time they are asked for and keeps the results
 * in static fields. The accessors check IsDestroyed, so a destroyed shader or material is rebuilt
 * on the next access instead of being handed out dead. Find tries the two names here first and
 * leaves other names, null included, to EmbeddedShaders.
 */
namespace Kovel.Rendering;

/// <summary>Shaders the engine itself needs: the plain copy used by blits, and a flat colour for lines and fallbacks.</summary>
public static class BuiltinShaders
{
    public const string BlitName = "Hidden/Kovel/Blit";
    public const string ColorName = "Hidden/Kovel/VertexColor";

    private static Shader? _blit, _color;
    private static Material? _blitMaterial;

    public static Shader Blit => _blit is { IsDestroyed: false } ? _blit : _blit = ShaderParser.Parse(BlitSource, BlitName);

    public static Shader VertexColor => _color is { IsDestroyed: false } ? _color : _color = ShaderParser.Parse(ColorSource, ColorName);

    /// <summary>The copy material of <see cref="Graphics.Blit(Texture, RenderTexture)"/>.</summary>
    public static Material BlitMaterial => _blitMaterial is { IsDestroyed: false } ? _blitMaterial : _blitMaterial = new Material(Blit) { HideFlags = HideFlags.DontSave };

    internal static Shader? Find(string? name) => name switch
    {
        BlitName => Blit,
        ColorName => VertexColor,
        _ => EmbeddedShaders.Find(name),
    };

    /// <summary>
    /// Depth test, depth write and culling are off so the copy lands whatever the target holds.
    /// Positions still go through k_MatrixMVP, so a caller drawing clip-space geometry must set
    /// identity matrices first.
    /// </summary>
    private const string BlitSource = """
        @shader Hidden/Kovel/Blit
        @property _MainTex texture white
        @pass Copy
        @cull off
        @ztest always
        @zwrite off
        @vertex
        out vec2 v_uv;
        void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        out vec4 o_color;
        void main() { o_color = texture(_MainTex, v_uv); }
        """;

    /// <summary>
    /// The output is vertex colour times _Color, whose default of 1 1 1 1 leaves it unchanged;
    /// alphas of 0.5 and 0.5 blend as 0.25.
    /// </summary>
    private const string ColorSource = """
        @shader Hidden/Kovel/VertexColor
        @property _Color color 1 1 1 1
        @tags Queue=Transparent RenderType=Transparent
        @pass
        @blend SrcAlpha OneMinusSrcAlpha
        @zwrite off
        @cull off
        @vertex
        out vec4 v_color;
        void main() { v_color = in_Color; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        in vec4 v_color;
        uniform vec4 _Color;
        out vec4 o_color;
        void main() { o_color = v_color * _Color; }
        """;
}
