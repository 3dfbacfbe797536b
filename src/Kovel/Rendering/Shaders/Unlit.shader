@shader Kovel/Unlit
// Texture times colour, no lighting; fogged.
@property _Color color 1 1 1 1
@property _MainTex texture white
@tags RenderType=Opaque Queue=Geometry
@pass Unlit
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out float v_viewDistance;
void main()
{
    vec4 view = k_MatrixV * (k_ObjectToWorld * vec4(in_Position, 1.0));
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_viewDistance = length(view.xyz);
    gl_Position = k_MatrixP * view;
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
in vec2 v_uv;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * _Color;
    o_color = vec4(k_ApplyFog(c.rgb, v_viewDistance), c.a);
}
