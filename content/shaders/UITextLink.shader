@shader Lumora/UI/Text Link Gradient
// Rich text whose gradient links carry uv1 = (u along the link, 0.5): those glyphs take the blend from
// _LinkStart to _LinkEnd at u; every other glyph (uv1.y 0) keeps its own colour.
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _LinkStart color 1 0.55 0 1
@property _LinkEnd color 0.85 0.1 0.9 1
@property _Stencil int 0
@property _ClipRect vector -100000 -100000 100000 100000
@property _UseClipRect float 0
@tags Queue=Transparent RenderType=Transparent
@common
uniform vec4 _ClipRect;
uniform float _UseClipRect;
@pass Default
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
@zwrite off
@ztest always
@cull off
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_uv1;
out vec4 v_color;
out vec2 v_canvas;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_uv1 = in_Uv1;
    v_color = in_Color;
    v_canvas = in_Position.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LinkStart;
uniform vec4 _LinkEnd;
in vec2 v_uv;
in vec4 v_uv1;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (v_uv1.y > 0.25) c = vec4(mix(_LinkStart, _LinkEnd, clamp(v_uv1.x, 0.0, 1.0)).rgb, c.a);
    o_color = c;
}
@pass Masked
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
@zwrite off
@ztest always
@cull off
@stencil ref [_Stencil] comp equal pass keep fail keep zfail keep readmask 255 writemask 0
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_uv1;
out vec4 v_color;
out vec2 v_canvas;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_uv1 = in_Uv1;
    v_color = in_Color;
    v_canvas = in_Position.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LinkStart;
uniform vec4 _LinkEnd;
in vec2 v_uv;
in vec4 v_uv1;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (v_uv1.y > 0.25) c = vec4(mix(_LinkStart, _LinkEnd, clamp(v_uv1.x, 0.0, 1.0)).rgb, c.a);
    o_color = c;
}
