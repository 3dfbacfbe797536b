@shader Lumora/Particles/Soft Additive
// Additive particles that fade out where they come near the scene behind them, so that their quads do not
// cut hard lines into the ground. The scene depth comes from the depth pass ("_CustomDepthTex", a third of
// the screen, written with this camera's projection); _InvFade sets how soft (1 / world units). Without the
// depth texture (SHADER_QUALITY_LOW: nothing registers for it) the particles are drawn hard.
@property _TintColor color 1 1 1 1
@property _MainTex texture white
@property _InvFade float 1.5
@multi_compile SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@blend SrcAlpha One
@zwrite off
@cull off
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
out float v_eyeDepth;
void main()
{
    vec4 view = k_MatrixMV * vec4(in_Position, 1.0);
    v_eyeDepth = -view.z;
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    gl_Position = k_MatrixP * view;
}
@fragment
uniform vec4 _TintColor;
uniform sampler2D _MainTex;
uniform float _InvFade;
uniform sampler2D _CustomDepthTex;
in vec2 v_uv;
in vec4 v_color;
in float v_eyeDepth;
out vec4 o_color;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * _TintColor * v_color;
#if !defined(SHADER_QUALITY_LOW)
    float d = texture(_CustomDepthTex, gl_FragCoord.xy / k_ScreenParams.xy).r;
    float near = k_ProjectionParams.y, far = k_ProjectionParams.z;
    float sceneDepth = 2.0 * near * far / (far + near - (d * 2.0 - 1.0) * (far - near));
    c.a *= clamp(_InvFade * (sceneDepth - v_eyeDepth), 0.0, 1.0);
#endif
    o_color = c;
}
