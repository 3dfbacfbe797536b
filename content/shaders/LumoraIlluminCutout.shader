@shader Lumora/Self-Illumin/Transparent Cutout
// Self-illuminated and alpha-tested.
// Diffuse from the global main light ("_MainLightDir" towards the light, "_MainLightCol"), ambient or the
// baked lightmap (uv channel 1), scene fog. SHADER_QUALITY_LOW drops the wrap-around term and the normal map.
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _Cutoff float 0.5
@property _IllumColor color 1 1 1 1
@multi_compile _ LIGHTMAP_ON
@multi_compile SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
@tags RenderType=TransparentCutout Queue=AlphaTest
@pass Forward
@tags LightMode=Forward
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec2 v_lightmapUv;
out vec3 v_normal;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_lightmapUv = in_Uv1.xy * k_LightmapST.xy + k_LightmapST.zw;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform float _Cutoff;
uniform vec4 _IllumColor;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
in vec2 v_uv;
in vec2 v_lightmapUv;
in vec3 v_normal;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(v_normal);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
#if defined(SHADER_QUALITY_LOW)
    float diffuse = max(dot(n, l), 0.0);
#else
    float diffuse = max(dot(n, l) * 0.9 + 0.1, 0.0);
#endif
#ifdef LIGHTMAP_ON
    vec3 light = texture(k_Lightmap, v_lightmapUv).rgb * 2.0;
#else
    vec3 light = k_Ambient.rgb + _MainLightCol.rgb * diffuse;
#endif
    vec3 color = albedo.rgb * light;
    color += albedo.rgb * _IllumColor.rgb * texture(_MainTex, v_uv).a;
    o_color = vec4(k_ApplyFog(color, v_viewDistance), 1.0);
}
