@shader Hidden/Lumora/Image Effects/Bloom
// The bloom pyramid: pass 0 halves the source through the soft threshold, pass 1 halves again (4-tap box),
// pass 2 upsamples the smaller level with a 9-tap tent scaled by "_SampleScale" and adds "_BaseTex".
// "_Threshold" = (t, t - knee, 2 knee, 0.25 / knee) in linear space. Targets are R11G11B10 float.
@property _MainTex texture black
@property _BaseTex texture black
@property _SampleScale float 1
@property _Threshold vector 1 0.5 1 0.5
@common
vec3 box4(sampler2D tex, vec2 uv)
{
    vec4 d = (1.0 / vec2(textureSize(tex, 0))).xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    vec3 s = texture(tex, uv + d.xy).rgb + texture(tex, uv + d.zy).rgb + texture(tex, uv + d.xw).rgb + texture(tex, uv + d.zw).rgb;
    return s * 0.25;
}

@pass Prefilter
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Position.xy * 0.5 + 0.5; gl_Position = vec4(in_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Threshold;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    // Half-float sources may hold huge values: keep the pyramid finite.
    vec3 m = min(box4(_MainTex, v_uv), vec3(65000.0));
    float br = max(m.r, max(m.g, m.b));
    float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
    rq = _Threshold.w * rq * rq;
    m *= max(rq, br - _Threshold.x) / max(br, 1e-5);
    o_color = vec4(m, 1.0);
}

@pass Downsample
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Position.xy * 0.5 + 0.5; gl_Position = vec4(in_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 o_color;
void main() { o_color = vec4(box4(_MainTex, v_uv), 1.0); }

@pass Upsample
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Position.xy * 0.5 + 0.5; gl_Position = vec4(in_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
uniform sampler2D _BaseTex;
uniform float _SampleScale;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * _SampleScale;
    vec3 s = texture(_MainTex, v_uv - d.xy).rgb;
    s += texture(_MainTex, v_uv - d.wy).rgb * 2.0;
    s += texture(_MainTex, v_uv - d.zy).rgb;
    s += texture(_MainTex, v_uv + d.zw).rgb * 2.0;
    s += texture(_MainTex, v_uv).rgb * 4.0;
    s += texture(_MainTex, v_uv + d.xw).rgb * 2.0;
    s += texture(_MainTex, v_uv + d.zy).rgb;
    s += texture(_MainTex, v_uv + d.wy).rgb * 2.0;
    s += texture(_MainTex, v_uv + d.xy).rgb;
    o_color = vec4(texture(_BaseTex, v_uv).rgb + s * (1.0 / 16.0), 1.0);
}
