@shader Lumora/UI/Gradient
// UI gradient: the texture and vertex colour times a blend from _GradientStart to _GradientEnd along uv1.x
// (_GradientAxis 0) or uv1.y (1). With the Gradient effect uv1 spans the element; with GradientMask each quad.
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _GradientStart color 1 0.3 0.2 1
@property _GradientEnd color 0.2 0.4 1 1
@property _GradientAxis float 0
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
uniform vec4 _GradientStart;
uniform vec4 _GradientEnd;
uniform float _GradientAxis;
in vec2 v_uv;
in vec4 v_uv1;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    float t = clamp(_GradientAxis > 0.5 ? v_uv1.y : v_uv1.x, 0.0, 1.0);
    c *= mix(_GradientStart, _GradientEnd, t);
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
uniform vec4 _GradientStart;
uniform vec4 _GradientEnd;
uniform float _GradientAxis;
in vec2 v_uv;
in vec4 v_uv1;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    float t = clamp(_GradientAxis > 0.5 ? v_uv1.y : v_uv1.x, 0.0, 1.0);
    c *= mix(_GradientStart, _GradientEnd, t);
    o_color = c;
}
