@shader Lumora/Terrain/Terrain4Layer
// Terrain of the render library: reads the scene's baked lightmap (uv channel 1) when the renderer has one.
// Four-layer splat: _Control's red, green, blue and alpha weigh _Splat0 … _Splat3 (each with its own tiling).
// SHADER_QUALITY_LOW blends the first two layers only.
@property _Control texture black
@property _Splat0 texture white
@property _Splat1 texture white
@property _Splat2 texture white
@property _Splat3 texture white
@multi_compile _ LIGHTMAP_ON
@multi_compile SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@tags LightMode=Forward
@vertex
uniform vec4 _Control_ST;
out vec2 v_uv;
out vec2 v_controlUv;
out vec2 v_lightmapUv;
out vec3 v_normal;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_uv = in_Uv0.xy;
    v_controlUv = in_Uv0.xy * _Control_ST.xy + _Control_ST.zw;
    v_lightmapUv = in_Uv1.xy * k_LightmapST.xy + k_LightmapST.zw;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _Control;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Splat2;
uniform sampler2D _Splat3;
uniform vec4 _Splat0_ST;
uniform vec4 _Splat1_ST;
uniform vec4 _Splat2_ST;
uniform vec4 _Splat3_ST;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
in vec2 v_uv;
in vec2 v_controlUv;
in vec2 v_lightmapUv;
in vec3 v_normal;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 w = texture(_Control, v_controlUv);
    vec3 albedo = texture(_Splat0, v_uv * _Splat0_ST.xy + _Splat0_ST.zw).rgb * w.r;
    albedo += texture(_Splat1, v_uv * _Splat1_ST.xy + _Splat1_ST.zw).rgb * w.g;
#if defined(SHADER_QUALITY_LOW)
    albedo /= max(w.r + w.g, 1e-4);
#else
    albedo += texture(_Splat2, v_uv * _Splat2_ST.xy + _Splat2_ST.zw).rgb * w.b;
    albedo += texture(_Splat3, v_uv * _Splat3_ST.xy + _Splat3_ST.zw).rgb * w.a;
    albedo /= max(w.r + w.g + w.b + w.a, 1e-4);
#endif
    vec3 n = normalize(v_normal);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
#ifdef LIGHTMAP_ON
    vec3 light = texture(k_Lightmap, v_lightmapUv).rgb * 2.0;
#else
    vec3 light = k_Ambient.rgb + _MainLightCol.rgb * max(dot(n, l), 0.0);
#endif
    o_color = vec4(k_ApplyFog(albedo * light, v_viewDistance), 1.0);
}
