@shader Kovel/Model
// The lit shader of imported models: the Standard shader's lighting plus a normal map, emission,
// metallic/roughness factors (and their texture: roughness in green, metal in blue), occlusion, an alpha
// cutoff, and blend / depth-write / cull modes taken from the material so one shader serves opaque,
// cut-out, blended and two-sided surfaces.
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _Glossiness float 0.3
@property _Metallic float 0
@property _MetallicGlossMap texture white
@property _BumpMap texture bump
@property _BumpScale float 1
@property _OcclusionMap texture white
@property _OcclusionStrength float 1
@property _EmissionColor color 0 0 0 1
@property _EmissionMap texture white
@property _Cutoff float 0.5
@property _SrcBlend int 1
@property _DstBlend int 0
@property _ZWrite int 1
@property _Cull int 2
@shader_feature NORMALMAP_ON
@shader_feature ALPHATEST_ON
@multi_compile _ LIGHTMAP_ON
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@tags LightMode=Forward
@blend [_SrcBlend] [_DstBlend] One OneMinusSrcAlpha
@zwrite [_ZWrite]
@cull [_Cull]
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec2 v_lightmapUv;
out vec3 v_normal;
out vec3 v_tangent;
out vec3 v_bitangent;
out vec3 v_worldPos;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_worldPos = world.xyz;
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_tangent = normalize(mat3(k_ObjectToWorld) * in_Tangent.xyz);
    v_bitangent = cross(v_normal, v_tangent) * in_Tangent.w;
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_lightmapUv = in_Uv1.xy * k_LightmapST.xy + k_LightmapST.zw;
    vec4 view = k_MatrixV * world;
    v_viewDistance = length(view.xyz);
    gl_Position = k_MatrixP * view;
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform float _Glossiness;
uniform float _Metallic;
uniform sampler2D _MetallicGlossMap;
uniform sampler2D _BumpMap;
uniform float _BumpScale;
uniform sampler2D _OcclusionMap;
uniform float _OcclusionStrength;
uniform vec4 _EmissionColor;
uniform sampler2D _EmissionMap;
uniform float _Cutoff;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
in vec2 v_uv;
in vec2 v_lightmapUv;
in vec3 v_normal;
in vec3 v_tangent;
in vec3 v_bitangent;
in vec3 v_worldPos;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
#ifdef ALPHATEST_ON
    if (albedo.a < _Cutoff) discard;
#endif
    vec3 n = normalize(v_normal);
#ifdef NORMALMAP_ON
    vec3 tn = texture(_BumpMap, v_uv).xyz * 2.0 - 1.0;
    tn.xy *= _BumpScale;
    n = normalize(mat3(normalize(v_tangent), normalize(v_bitangent), n) * tn);
#endif
    if (!gl_FrontFacing) n = -n;
    vec4 mr = texture(_MetallicGlossMap, v_uv);
    float metallic = clamp(_Metallic * mr.b, 0.0, 1.0);
    float gloss = clamp(_Glossiness * mr.g, 0.0, 1.0);
    float occlusion = mix(1.0, texture(_OcclusionMap, v_uv).r, _OcclusionStrength);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
    float diffuse = max(dot(n, l), 0.0);
    vec3 viewDir = normalize(k_CameraPos.xyz - v_worldPos);
    float highlight = pow(max(dot(n, normalize(l + viewDir)), 0.0), 8.0 + 120.0 * gloss) * gloss;
#ifdef LIGHTMAP_ON
    vec3 light = texture(k_Lightmap, v_lightmapUv).rgb * 2.0;
#else
    vec3 light = k_Ambient.rgb * occlusion + _MainLightCol.rgb * diffuse;
#endif
    vec3 specular = mix(vec3(1.0), albedo.rgb, metallic);
    vec3 color = albedo.rgb * (1.0 - 0.75 * metallic) * light + _MainLightCol.rgb * highlight * specular;
    color += _EmissionColor.rgb * texture(_EmissionMap, v_uv).rgb;
    o_color = vec4(k_ApplyFog(color, v_viewDistance), albedo.a);
}
