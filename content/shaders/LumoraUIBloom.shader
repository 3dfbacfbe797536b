@shader Hidden/Lumora/UI/Bloom
// Bloom of a UIRenderTexture's picture (UIPostProcess), passes in the order the code uses them:
// 0 threshold prefilter with a soft knee ("_Threshold" = t, t - knee, 2 knee, 0.25 / knee) into half size,
// 1 downsample, 2 upsample (a tent "_SampleScale" texels wide) added to "_BaseTex", 3 a plain copy, and
// 4 the composite: the picture plus "_BloomTex" times "_BloomParam".x with BLOOM_ON, tonemapped with TONEMAP_ON.
@property _MainTex texture black
@property _BaseTex texture black
@property _BloomTex texture black
@property _Threshold vector 1 0.5 1 0.5
@property _SampleScale float 1
@property _BloomParam vector 0 0 0 0
@common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
vec3 tapBox(vec2 uv)
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    return 0.25 * (texture(_MainTex, uv + d.xy).rgb + texture(_MainTex, uv + d.zy).rgb + texture(_MainTex, uv + d.xw).rgb + texture(_MainTex, uv + d.zw).rgb);
}
@pass Prefilter
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = vec4(in_Position, 1.0); }
@fragment
uniform vec4 _Threshold;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    vec3 c = tapBox(v_uv);
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
    rq = _Threshold.w * rq * rq;
    c *= max(rq, br - _Threshold.x) / max(br, 1e-5);
    o_color = vec4(c, 1.0);
}
@pass Downsample
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = vec4(in_Position, 1.0); }
@fragment
in vec2 v_uv;
out vec4 o_color;
void main() { o_color = vec4(tapBox(v_uv), 1.0); }
@pass Upsample
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = vec4(in_Position, 1.0); }
@fragment
uniform sampler2D _BaseTex;
uniform float _SampleScale;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * _SampleScale;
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
@pass Copy
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = vec4(in_Position, 1.0); }
@fragment
in vec2 v_uv;
out vec4 o_color;
void main() { o_color = texture(_MainTex, v_uv); }
@pass Composite
@multi_compile _ BLOOM_ON
@multi_compile _ TONEMAP_ON
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = vec4(in_Position, 1.0); }
@fragment
uniform sampler2D _BloomTex;
uniform vec4 _BloomParam;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb;
#if defined(BLOOM_ON)
    c += texture(_BloomTex, v_uv).rgb * _BloomParam.x;
#endif
#if defined(TONEMAP_ON)
    // A filmic curve: keeps mid-tones, rolls highlights off instead of clipping them.
    c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
#endif
    o_color = vec4(c, 1.0);
}
