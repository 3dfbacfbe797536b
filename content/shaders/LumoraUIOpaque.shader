@shader Lumora/UI/Opaque
// A raw image showing a render texture (UIRenderTexture): the picture as it is, without blending, so the
// character's picture covers what lies behind it. GRAY_ON turns it grey (luminance) for locked states.
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _UIZTest float 8
@shader_feature GRAY_ON
@tags Queue=Transparent RenderType=Opaque
@pass Default
@blend off
@zwrite off
@ztest [_UIZTest]
@cull off
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
in vec4 v_color;
out vec4 o_color;
void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb * v_color.rgb * _Color.rgb;
#if defined(GRAY_ON)
    c = vec3(dot(c, vec3(0.299, 0.587, 0.114)));
#endif
    o_color = vec4(c, 1.0);
}
