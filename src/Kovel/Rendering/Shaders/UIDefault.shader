@shader Kovel/UI/Default
// Texture times vertex colour times _Color, alpha blended, drawn in hierarchy order (no depth). Pass 0 draws
// unmasked, pass 1 only where the stencil equals _Stencil (inside enclosing masks); passes 2 and 3 write a
// mask's shape into the stencil (raising it from _Stencil by one) with and without its colour, pass 4 takes
// it out again. _ClipRect (xMin, yMin, xMax, yMax in canvas units) discards fragments outside it while
// _UseClipRect is 1. _UIZTest is the depth test (always; less-equal for world-space canvases).
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _Stencil int 0
@property _ClipRect vector -100000 -100000 100000 100000
@property _UseClipRect float 0
@property _UIZTest float 8
@tags Queue=Transparent RenderType=Transparent
@common
uniform vec4 _ClipRect;
uniform float _UseClipRect;
@pass Default
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
@zwrite off
@ztest [_UIZTest]
@cull off
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
out vec2 v_canvas;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    v_canvas = in_Position.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    o_color = texture(_MainTex, v_uv) * v_color * _Color;
}
@pass Masked
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
@zwrite off
@ztest [_UIZTest]
@cull off
@stencil ref [_Stencil] comp equal pass keep fail keep zfail keep readmask 255 writemask 0
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
out vec2 v_canvas;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    v_canvas = in_Position.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    o_color = texture(_MainTex, v_uv) * v_color * _Color;
}
@pass MaskWriteVisible
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
@zwrite off
@ztest [_UIZTest]
@cull off
@stencil ref [_Stencil] comp equal pass incrsat fail keep zfail keep readmask 255 writemask 255
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
out vec2 v_canvas;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    v_canvas = in_Position.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    // The mask's shape is where it is opaque enough, so transparent sprite edges do not let children through.
    if (c.a < 0.01) discard;
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    o_color = c;
}
@pass MaskWriteHidden
@colormask 0
@zwrite off
@ztest [_UIZTest]
@cull off
@stencil ref [_Stencil] comp equal pass incrsat fail keep zfail keep readmask 255 writemask 255
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec4 v_color;
out vec2 v_canvas;
void main()
{
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = in_Color;
    v_canvas = in_Position.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
in vec4 v_color;
in vec2 v_canvas;
out vec4 o_color;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (c.a < 0.01) discard;
    if (_UseClipRect > 0.5 && (v_canvas.x < _ClipRect.x || v_canvas.y < _ClipRect.y || v_canvas.x >= _ClipRect.z || v_canvas.y >= _ClipRect.w)) discard;
    o_color = c;
}
@pass MaskErase
@colormask 0
@zwrite off
@ztest [_UIZTest]
@cull off
@stencil ref [_Stencil] comp equal pass decrsat fail keep zfail keep readmask 255 writemask 255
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
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (c.a < 0.01) discard;
    o_color = c;
}
