@shader Lumora/Underwater/Diffuse
// Diffuse scenery of a diveable water's bed and banks. With the global "UNDERWATER" on it adds the animated
// caustics ("_CausticTex" projected from above, tiled by "_CausticParam".w, tinted by its rgb) lit by
// "_SunDir"/"_SunColor", and tints everything by "_UnderWaterCol"; the scene fog then is the underwater fog.
// The underwater values are globals: none is declared as a property, whose default would hide them.
@property _Color color 1 1 1 1
@property _MainTex texture white
@multi_compile _ UNDERWATER
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@tags LightMode=Forward
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec3 v_world;
out vec3 v_normal;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_world = world.xyz;
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _CausticTex;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
uniform vec4 _CausticParam;
uniform vec4 _SunDir;
uniform vec4 _SunColor;
uniform vec4 _UnderWaterCol;
in vec2 v_uv;
in vec3 v_world;
in vec3 v_normal;
in float v_viewDistance;
out vec4 o_color;
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 color = albedo.rgb * (k_Ambient.rgb + _MainLightCol.rgb * max(dot(n, l) * 0.9 + 0.1, 0.0));
#ifdef UNDERWATER
    // "_SunDir" is the direction the sunlight travels; faces turned towards the sun catch the caustics.
    float facing = max(dot(n, -normalize(_SunDir.xyz)), 0.0);
    vec3 caustic = texture(_CausticTex, v_world.xz * _CausticParam.w).rgb * _CausticParam.rgb;
    color += albedo.rgb * caustic * _SunColor.rgb * facing;
    color *= _UnderWaterCol.rgb;
#endif
    o_color = vec4(k_ApplyFog(color, v_viewDistance), 1.0);
}
