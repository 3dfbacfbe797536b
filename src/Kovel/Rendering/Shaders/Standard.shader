@shader Kovel/Standard
// Diffuse lighting from the global main light (_MainLightDir points towards the light), ambient,
// an optional baked lightmap (uv channel 1) and scene fog.
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _Glossiness float 0.3
@multi_compile _ LIGHTMAP_ON
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@tags LightMode=Forward
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec2 v_lightmapUv;
out vec3 v_normal;
out vec3 v_worldPos;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_worldPos = world.xyz;
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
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
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
in vec2 v_uv;
in vec2 v_lightmapUv;
in vec3 v_normal;
in vec3 v_worldPos;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
    float diffuse = max(dot(n, l), 0.0);
    vec3 viewDir = normalize(k_CameraPos.xyz - v_worldPos);
    float highlight = pow(max(dot(n, normalize(l + viewDir)), 0.0), 8.0 + 120.0 * _Glossiness) * _Glossiness;
#ifdef LIGHTMAP_ON
    vec3 light = texture(k_Lightmap, v_lightmapUv).rgb * 2.0;
#else
    vec3 light = k_Ambient.rgb + _MainLightCol.rgb * diffuse;
#endif
    vec3 color = albedo.rgb * light + _MainLightCol.rgb * highlight;
    o_color = vec4(k_ApplyFog(color, v_viewDistance), albedo.a);
}
