@shader Lumora/Environment/Diffuse
// Outdoor scenery: Lumora/Diffuse (main light or lightmap, ambient, scene fog) that also takes the rain
// (wet darkening, sheen, lightning) and the height fog.
@property _Color color 1 1 1 1
@property _MainTex texture white
@multi_compile _ LIGHTMAP_ON
@multi_compile _ WEATHER_ON
@multi_compile _ FOG_HEIGHT
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@tags LightMode=Forward
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec2 v_lightmapUv;
out vec3 v_normal;
out vec3 v_world;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_lightmapUv = in_Uv1.xy * k_LightmapST.xy + k_LightmapST.zw;
    v_world = world.xyz;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
in vec2 v_uv;
in vec2 v_lightmapUv;
in vec3 v_normal;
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
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
#ifdef LIGHTMAP_ON
    vec3 light = texture(k_Lightmap, v_lightmapUv).rgb * 2.0;
#else
    vec3 light = k_Ambient.rgb + _MainLightCol.rgb * max(dot(n, l) * 0.9 + 0.1, 0.0);
#endif
    vec3 color = lumoraWeather(albedo.rgb * light, albedo.rgb, v_world, n.y);
    color = k_ApplyFog(color, v_viewDistance);
    o_color = vec4(lumoraHeightFog(color, v_world, v_viewDistance), 1.0);
}
