@shader Hidden/Lumora/Image Effects/PostEffect
// The post-effect stack's one full-resolution pass (0) and the sun-shaft passes (1 blur, 2 sky mask).
// Composite order: radial blur of the source, + bloom, sun shafts, tonemapping, saturation, colour lookup,
// vignetting. Keywords on the material pick the parts. The full-screen triangle's positions are clip
// coordinates; texture coordinates come from them.
@property _MainTex texture white
@property _BloomTex texture black
@property _LutTex texture white
@property _ColorBuffer texture black
@property _Skybox texture black
@property _RadialBlurParam vector 0.5 5 0 0
@property _BloomParam vector 0 1 0 0
@property _VignettingIntensity float 0.5
@property _Saturation float 1
@property _SunPosition vector 0.5 0.5 1 0.75
@property _SunColor color 1 1 1 1
@property _BlurRadius4 vector 0.003 0.003 0 0
@multi_compile _ TONEMAP_ON
@multi_compile _ SS_SCREEN SS_ADD
@multi_compile _ BLOOM_ON
@multi_compile _ RB_ON
@multi_compile _ LUT_ON
@multi_compile _ VIGN_ON
@multi_compile _ SAT_ON
@common
float luminance(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }

@pass Composite
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Position.xy * 0.5 + 0.5; gl_Position = vec4(in_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
uniform sampler2D _BloomTex;
uniform sampler2D _LutTex;
uniform sampler2D _ColorBuffer;
uniform vec4 _RadialBlurParam;
uniform vec4 _BloomParam;
uniform vec4 _SunColor;
uniform float _VignettingIntensity;
uniform float _Saturation;
in vec2 v_uv;
out vec4 o_color;

vec3 source(vec2 uv)
{
    vec3 sharp = texture(_MainTex, uv).rgb;
#ifdef RB_ON
    // Zoom blur towards the centre: width is how far the taps reach, range how fast the blur grows outwards.
    vec2 toCentre = vec2(0.5) - uv;
    vec2 stepUv = toCentre * _RadialBlurParam.x * 0.2 / 7.0;
    vec3 sum = sharp;
    for (int i = 1; i < 8; i++) sum += texture(_MainTex, uv + stepUv * float(i)).rgb;
    float amount = clamp(length(toCentre) * _RadialBlurParam.y, 0.0, 1.0);
    return mix(sharp, sum / 8.0, amount);
#else
    return sharp;
#endif
}

// The same 9-tap tent as the pyramid's upsampling, at the last level's scale.
vec3 bloom(vec2 uv)
{
    vec2 texel = 1.0 / vec2(textureSize(_BloomTex, 0));
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * _BloomParam.y;
    vec3 s = texture(_BloomTex, uv - d.xy).rgb;
    s += texture(_BloomTex, uv - d.wy).rgb * 2.0;
    s += texture(_BloomTex, uv - d.zy).rgb;
    s += texture(_BloomTex, uv + d.zw).rgb * 2.0;
    s += texture(_BloomTex, uv).rgb * 4.0;
    s += texture(_BloomTex, uv + d.xw).rgb * 2.0;
    s += texture(_BloomTex, uv + d.zy).rgb;
    s += texture(_BloomTex, uv + d.wy).rgb * 2.0;
    s += texture(_BloomTex, uv + d.xy).rgb;
    return s * (1.0 / 16.0);
}

// Filmic curve (a fit of the ACES reference), linear in, 0 … 1 out.
vec3 tonemap(vec3 x)
{
    x = max(x, vec3(0.0));
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

// A strip of N slices of N×N texels side by side: red across a slice, green up, blue picks the slice.
vec3 lookup(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    vec2 size = vec2(textureSize(_LutTex, 0));
    float n = size.y;
    float slice = c.b * (n - 1.0);
    float s0 = floor(slice);
    float s1 = min(s0 + 1.0, n - 1.0);
    float x = c.r * (n - 1.0) + 0.5;
    float y = (c.g * (n - 1.0) + 0.5) / n;
    vec3 a = texture(_LutTex, vec2((s0 * n + x) / size.x, y)).rgb;
    vec3 b = texture(_LutTex, vec2((s1 * n + x) / size.x, y)).rgb;
    return mix(a, b, slice - s0);
}

void main()
{
    vec3 col = source(v_uv);
#ifdef BLOOM_ON
    col += bloom(v_uv) * _BloomParam.x;
#endif
#if defined(SS_SCREEN)
    vec3 shafts = clamp(texture(_ColorBuffer, v_uv).rgb * _SunColor.rgb, 0.0, 1.0);
    col = vec3(1.0) - (vec3(1.0) - col) * (vec3(1.0) - shafts);
#elif defined(SS_ADD)
    col += texture(_ColorBuffer, v_uv).rgb * _SunColor.rgb;
#endif
#ifdef TONEMAP_ON
    col = tonemap(col);
#endif
#ifdef SAT_ON
    col = mix(vec3(luminance(col)), col, _Saturation);
#endif
#ifdef LUT_ON
    col = lookup(col);
#endif
#ifdef VIGN_ON
    vec2 d = v_uv - vec2(0.5);
    col *= clamp(1.0 - dot(d, d) * _VignettingIntensity * 2.0, 0.0, 1.0);
#endif
    o_color = vec4(col, 1.0);
}

@pass SunShaftBlur
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Position.xy * 0.5 + 0.5; gl_Position = vec4(in_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
uniform vec4 _BlurRadius4;
uniform vec4 _SunPosition;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    // Six taps along the line to the sun; repeated with growing radii it smears the mask into rays.
    vec2 stepUv = (_SunPosition.xy - v_uv) * _BlurRadius4.xy;
    vec2 uv = v_uv;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 6; i++)
    {
        sum += texture(_MainTex, uv);
        uv += stepUv;
    }
    o_color = sum / 6.0;
}

@pass SunShaftSky
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Position.xy * 0.5 + 0.5; gl_Position = vec4(in_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
uniform sampler2D _Skybox;
uniform vec4 _SunPosition;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    // Where the picture still shows the sky, it lets the sun through, fading out at the sun's reach.
    vec4 tex = texture(_MainTex, v_uv);
    vec4 sky = texture(_Skybox, v_uv);
    float reach = clamp(_SunPosition.w - length(_SunPosition.xy - v_uv), 0.0, 1.0);
    bool isSky = luminance(abs(sky.rgb - tex.rgb)) < 0.2;
    o_color = isSky ? vec4(tex.rgb * reach, 1.0) : vec4(0.0, 0.0, 0.0, 1.0);
}
