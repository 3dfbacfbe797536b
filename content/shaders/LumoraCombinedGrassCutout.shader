@shader Hidden/Lumora/Nature/CombinedGrass (Transparent Cutout)
// Painted grass blades: texture times vertex colour, lit by the baked lightmap, bent at the tip by the wind,
// pushed aside by characters (the displacement mask) and cut down to _GrassCutterHeight by the cutter mask.
// Combined grass: world-space vertices, uv2 already carries each quad's lightmap scale-offset, so the
// lightmap is the material's _LightMap rather than the renderer's.
@property _MainTex texture white
@property _Cutoff float 0.5
@property _IllumColor color 0 0 0 1
@property _LightMap texture grey
@multi_compile _ GRASS_WIND
@multi_compile _ DISPLACEMENT
@multi_compile _ GRASSCUTTER
@multi_compile _ WEATHER_ON
@multi_compile _ FOG_HEIGHT
@tags RenderType=TransparentCutout Queue=AlphaTest
@pass Forward
@tags LightMode=Forward
@cull off
@vertex
uniform vec4 _MainTex_ST;
uniform vec4 _Wind;
#ifdef GRASS_WIND
uniform sampler2D _GrassNoiseTex;
uniform vec4 _GrassNoise;
#endif
#ifdef DISPLACEMENT
uniform sampler2D _DisplaceTex;
uniform vec4 _DisplaceParam;
#endif
#ifdef GRASSCUTTER
uniform sampler2D _GrassCutterTex;
uniform vec4 _GrassCutterParam;
uniform float _GrassCutterHeight;
#endif
out vec2 v_uv;
out vec2 v_lightmapUv;
out vec4 v_color;
out vec3 v_world;
out float v_viewDistance;
// World xz onto a top-down mask camera's target: (position xz, orthographic size).
vec2 maskUv(vec2 xz, vec4 param) { return (xz - param.xz) / (2.0 * param.w) + 0.5; }
bool inside(vec2 uv) { return uv.x >= 0.0 && uv.y >= 0.0 && uv.x <= 1.0 && uv.y <= 1.0; }
void main()
{
    vec4 root = k_ObjectToWorld * vec4(in_Position, 1.0);
    vec4 world = root;
    // The blade bends at its tip (uv v = 1), never at its root.
    float tip = clamp(in_Uv0.y, 0.0, 1.0);
    float sway = _Wind.w;
#ifdef GRASS_WIND
    float n = textureLod(_GrassNoiseTex, root.xz * _GrassNoise.y + vec2(k_Time.y * _GrassNoise.x), 0.0).r;
    sway += (n - 0.5) * _GrassNoise.z * _GrassNoise.w;
#endif
    world.xyz += _Wind.xyz * (sway * tip);
#ifdef DISPLACEMENT
    vec2 duv = maskUv(root.xz, _DisplaceParam);
    if (inside(duv))
    {
        vec2 push = textureLod(_DisplaceTex, duv, 0.0).rg * tip;
        world.xz += push;
        world.y -= length(push) * 0.6;
    }
#endif
#ifdef GRASSCUTTER
    vec2 cuv = maskUv(root.xz, _GrassCutterParam);
    if (inside(cuv) && textureLod(_GrassCutterTex, cuv, 0.0).r > 0.5) world.y = min(world.y, _GrassCutterHeight);
#endif
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_lightmapUv = in_Uv1.xy;
    v_color = in_Color;
    v_world = world.xyz;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixVP * world;
}
@fragment
uniform sampler2D _MainTex;
uniform float _Cutoff;
uniform vec4 _IllumColor;
uniform sampler2D _LightMap;
in vec2 v_uv;
in vec2 v_lightmapUv;
in vec4 v_color;
in vec3 v_world;
in float v_viewDistance;
out vec4 o_color;
#ifdef WEATHER_ON
uniform vec4 _RainParam;
uniform sampler2D _RainNoise;
uniform vec4 _RainColor;
uniform vec4 _RainLightningColor;
#endif
#ifdef FOG_HEIGHT
uniform vec4 _FogHeight;
#endif
// Wet surfaces darken and catch a rippling sheen where they face up; a lightning flash lights the albedo.
vec3 lumoraWeather(vec3 color, vec3 albedo, vec3 world, float up)
{
#ifdef WEATHER_ON
    float wet = _RainParam.x * _RainParam.y * clamp(up, 0.0, 1.0);
    float ripple = texture(_RainNoise, world.xz * 0.35 + vec2(0.0, k_Time.y * 0.6)).r;
    color *= 1.0 - 0.3 * wet;
    color += _RainColor.rgb * (_RainParam.z * wet * ripple * 0.3);
    color += albedo * _RainLightningColor.rgb;
#endif
    return color;
}
// Fog that fills the ground up to _FogHeight.x, thinning over 1 / _FogHeight.y; its top undulates by _FogHeight.w / 10.
vec3 lumoraHeightFog(vec3 color, vec3 world, float viewDistance)
{
#ifdef FOG_HEIGHT
    float wave = sin(world.x * 0.35 + k_Time.y * 0.4) * cos(world.z * 0.27 - k_Time.y * 0.3);
    float h = clamp((_FogHeight.x + wave * _FogHeight.w * 0.1 - world.y) * _FogHeight.y, 0.0, 1.0);
    float f = clamp(h * _FogHeight.z * (1.0 - exp(-viewDistance * 0.05)), 0.0, 1.0);
    color = mix(color, k_FogColor.rgb, f);
#endif
    return color;
}
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * v_color;
    if (albedo.a < _Cutoff) discard;
    vec3 color = albedo.rgb * (texture(_LightMap, v_lightmapUv).rgb * 2.0 + _IllumColor.rgb);
    color = lumoraWeather(color, albedo.rgb, v_world, 1.0);
    color = k_ApplyFog(color, v_viewDistance);
    color = lumoraHeightFog(color, v_world, v_viewDistance);
    o_color = vec4(color, 1.0);
}
