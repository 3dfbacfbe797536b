@shader Lumora/FX/Weapon Trail
// Weapon trail ribbons: texture × vertex colour (the ramp of a coloured trail) × _Color, brightened by
// _Brightness. Both faces draw (a swing turns the ribbon over); blended over the scene without depth writes.
// uv x runs from the newest sample (0) to the oldest (1), uv y across the blade.
@property _Color color 1 1 1 1
@property _Brightness float 1
@property _MainTex texture white
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@tags LightMode=Forward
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
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform float _Brightness;
uniform sampler2D _MainTex;
in vec2 v_uv;
in vec4 v_color;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    o_color = vec4(k_ApplyFog(c.rgb * _Brightness, v_viewDistance), clamp(c.a, 0.0, 1.0));
}
