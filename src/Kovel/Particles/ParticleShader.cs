/*
 * Supplies the built-in shader for drawing particles, kept as source text. Get looks it up by name
 * first and parses the text only when that finds nothing.
 */
using Kovel.Rendering;

namespace Kovel.Particles;

/// <summary>The default particle shader: texture times vertex colour times <c>_Color</c>, a soft round spot when <c>_Round</c> is 1.</summary>
internal static class ParticleShader
{
    public const string Name = "Kovel/Particles/Alpha Blended";

    /// <summary>
    /// With _Round at 1, alpha is scaled by 1 - d * d, where d is twice the distance from the UV
    /// centre: at v_uv (0.75, 0.5) d is 0.5 and the factor 0.75. With _Round at 0 the factor is 1.
    /// </summary>
    private const string Source = """
        @shader Kovel/Particles/Alpha Blended
        @property _Color color 1 1 1 1
        @property _MainTex texture white
        @property _Round float 1
        @tags RenderType=Transparent Queue=Transparent
        @pass Particles
        @blend SrcAlpha OneMinusSrcAlpha
        @zwrite off
        @cull off
        @vertex
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        out vec4 v_color;
        out float v_viewDistance;
        void main()
        {
            vec4 view = k_MatrixV * (k_ObjectToWorld * vec4(in_Position, 1.0));
            v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = in_Color;
            v_viewDistance = length(view.xyz);
            gl_Position = k_MatrixP * view;
        }
        @fragment
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform float _Round;
        in vec2 v_uv;
        in vec4 v_color;
        in float v_viewDistance;
        out vec4 o_color;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
            float d = length(v_uv - vec2(0.5)) * 2.0;
            c.a *= mix(1.0, clamp(1.0 - d * d, 0.0, 1.0), _Round);
            o_color = vec4(k_ApplyFog(c.rgb, v_viewDistance), c.a);
        }
        """;

    public static Shader Get() => Shader.Find(Name) ?? Shader.Parse(Source, "ParticleShader");
}
