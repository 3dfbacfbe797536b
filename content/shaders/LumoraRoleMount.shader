@shader Lumora/Role/Mount
// Mounts: the role shading (diffuse, rim) with a self-lit mask for harness and eyes: _IllumColor added where
// _MainTex alpha is below one (alpha 1 is plain skin). Same transparent-mode, FLASH_ON and DISSLOVE_ON
// contract as Lumora/Role/Standard; the highlight is left out (hide and fur).
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _RimColor color 0.5 0.7 1 0.8
@property _RimPower float 3
@property _IllumColor color 0 0 0 1
@property _Flash float 0
@property _Disslove float 0
@property _Mode int 0
@property _SrcBlend int 1
@property _DstBlend int 0
@property _ZWrite int 1
@shader_feature FLASH_ON
@shader_feature DISSLOVE_ON
@multi_compile SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@tags LightMode=Forward
@blend [_SrcBlend] [_DstBlend]
@zwrite [_ZWrite]
@vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec3 v_normal;
out vec3 v_worldPos;
out vec3 v_objectPos;
out float v_viewDistance;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_worldPos = world.xyz;
    v_objectPos = in_Position;
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_viewDistance = length((k_MatrixV * world).xyz);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform vec4 _IllumColor;
uniform float _Flash;
uniform float _Disslove;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightCol;
in vec2 v_uv;
in vec3 v_normal;
in vec3 v_worldPos;
in vec3 v_objectPos;
in float v_viewDistance;
out vec4 o_color;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 p)
{
    vec3 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

void main()
{
    vec4 albedo = vec4(texture(_MainTex, v_uv).rgb, 1.0) * _Color;
    vec3 n = normalize(v_normal);
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 viewDir = normalize(k_CameraPos.xyz - v_worldPos);
    vec3 color = albedo.rgb * (k_Ambient.rgb + _MainLightCol.rgb * max(dot(n, l), 0.0));
#if !defined(SHADER_QUALITY_LOW)
    float rim = pow(1.0 - max(dot(n, viewDir), 0.0), _RimPower);
    color += _RimColor.rgb * _RimColor.a * rim;
#endif
    vec4 texel = texture(_MainTex, v_uv);
    color += _IllumColor.rgb * texel.rgb * (1.0 - texel.a);
#ifdef FLASH_ON
    color = mix(color, vec3(1.0), clamp(_Flash, 0.0, 1.0));
#endif
#ifdef DISSLOVE_ON
    float burn = noise(v_objectPos * 6.0) - _Disslove;
    if (burn < 0.0) discard;
    color += vec3(1.0, 0.45, 0.1) * (1.0 - smoothstep(0.0, 0.08, burn)) * step(0.001, _Disslove);
#endif
    o_color = vec4(k_ApplyFog(color, v_viewDistance), albedo.a);
}
