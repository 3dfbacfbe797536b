@shader Hidden/Lumora/Render Depth
// Depth only. Pass 0 of the first sub-shader is the depth pass's material ("_CustomDepthTex"); as the shadow
// camera's replacement (tag "RenderType") opaque casters use the first sub-shader and alpha-tested ones the
// second, which discards where the caster's _MainTex alpha is below its _Cutoff. Casters whose RenderType
// matches neither (transparent ones) are not drawn. Depth also goes to red for colour-format maps.
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _Cutoff float 0.5
@subshader
@tags RenderType=Opaque
@pass Depth
@vertex
void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
@fragment
out vec4 o_color;
void main() { o_color = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0); }
@subshader
@tags RenderType=TransparentCutout
@pass Depth
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    if (texture(_MainTex, v_uv).a * _Color.a < _Cutoff) discard;
    o_color = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
