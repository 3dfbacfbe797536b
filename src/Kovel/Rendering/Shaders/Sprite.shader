@shader Kovel/Sprite
// Sprites: texture times vertex colour times _Color, alpha blended, both faces, no depth writes.
@property _Color color 1 1 1 1
@property _MainTex texture white
@tags RenderType=Transparent Queue=Transparent
@pass Sprite
@blend SrcAlpha OneMinusSrcAlpha
@zwrite off
@cull off
@vertex
out vec2 v_uv;
out vec4 v_color;
void main()
{
    v_uv = in_Uv0.xy;
    v_color = in_Color;
    gl_Position = k_MatrixVP * (k_ObjectToWorld * vec4(in_Position, 1.0));
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
in vec2 v_uv;
in vec4 v_color;
out vec4 o_color;
void main()
{
    o_color = texture(_MainTex, v_uv) * v_color * _Color;
}
