@shader Hidden/Lumora/FX/Distort/SceneDistort
// The scene transition's overlay, drawn over a camera's whole output: the frozen picture "_DistortTex"
// twisted round the screen's centre. Inside "_Radius" (screen heights from the centre) the twist grows
// towards the centre by "_Strength"; "_Width" softens the edge of the twisted disc and adds a ripple on it.
// "_Alpha" fades the whole overlay out.
@property _DistortTex texture black
@property _Strength float 0
@property _Radius float 0
@property _Width float 0.1
@property _Alpha float 1
@pass Overlay
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = vec4(in_Position, 1.0); }
@fragment
uniform sampler2D _DistortTex;
uniform float _Strength;
uniform float _Radius;
uniform float _Width;
uniform float _Alpha;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    float aspect = k_ScreenParams.x / max(k_ScreenParams.y, 1.0);
    vec2 p = (v_uv - 0.5) * vec2(aspect, 1.0);
    float d = length(p);
    float radius = max(_Radius, 1e-4);
    float inside = 1.0 - smoothstep(radius - _Width, radius + _Width, d);
    float t = clamp(1.0 - d / (radius + _Width), 0.0, 1.0);
    float angle = _Strength * 40.0 * t * t * inside;
    float ripple = sin(d * 60.0 - _Strength * 200.0) * _Strength * 0.15 * inside * (1.0 - t);
    float s = sin(angle), c = cos(angle);
    vec2 q = vec2(c * p.x - s * p.y, s * p.x + c * p.y) * (1.0 + ripple);
    vec2 uv = q / vec2(aspect, 1.0) + 0.5;
    o_color = vec4(texture(_DistortTex, clamp(uv, 0.0, 1.0)).rgb, _Alpha);
}
