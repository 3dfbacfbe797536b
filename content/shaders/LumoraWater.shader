@shader Hidden/Lumora/Nature/Water
// The surface of `Water`. Ripple normals come from four travelling sine waves in world xz (_WaveScale sets their
// size, WaveSpeed.xy/.zw the drift of two pairs). The planar reflection "_ReflectionTex" is sampled at the
// fragment's own screen position (the mirror camera shares the viewing camera's x/y projection), nudged by
// the ripples (_ReflDistort), and mixed in by a Fresnel term. Without REFRACTIVE the surface below is
// _HorizonColor. REFRACTIVE samples the screen copy "_SceneTex" (taken before transparent geometry) nudged
// the other way (_RefrDistort) and tinted by _RefrColor. USE_DEPTH reads the depth pass ("_CustomDepthTex")
// and fades the refraction into _DeepColor with the water's thickness along the view (_DepthFade per unit),
// never below _MinRefraction of the refracted scene.
@property _HorizonColor color 0.17 0.33 0.42 1
@property _RefrColor color 0.85 0.97 1 1
@property _DeepColor color 0.05 0.2 0.28 1
@property _WaveScale float 0.35
@property WaveSpeed vector 1.9 0.9 -1.6 -0.7
@property _ReflDistort float 0.44
@property _RefrDistort float 0.4
@property _MinRefraction float 0.15
@property _DepthFade float 0.6
@property _ReflectionTex texture black
@multi_compile _ REFRACTIVE
@multi_compile _ USE_DEPTH
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@zwrite off
@vertex
out vec3 v_world;
out vec4 v_clip;
out float v_eyeDepth;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_world = world.xyz;
    v_eyeDepth = -(k_MatrixV * world).z;
    v_clip = k_MatrixMVP * vec4(in_Position, 1.0);
    gl_Position = v_clip;
}
@fragment
uniform vec4 _HorizonColor;
uniform vec4 _RefrColor;
uniform vec4 _DeepColor;
uniform float _WaveScale;
uniform vec4 WaveSpeed;
uniform float _ReflDistort;
uniform float _RefrDistort;
uniform float _MinRefraction;
uniform float _DepthFade;
uniform sampler2D _ReflectionTex;
uniform sampler2D _SceneTex;
uniform sampler2D _CustomDepthTex;
in vec3 v_world;
in vec4 v_clip;
in float v_eyeDepth;
out vec4 o_color;

// Slope of a sum of sines: the xz tilt of the ripple normal.
vec2 ripple(vec2 p, float t)
{
    vec2 s = vec2(0.0);
    vec2 d0 = normalize(vec2(0.8, 0.6)), d1 = normalize(vec2(-0.4, 0.9)), d2 = normalize(vec2(0.95, -0.3)), d3 = normalize(vec2(-0.7, -0.7));
    s += d0 * cos(dot(p, d0) * 1.7 + t * WaveSpeed.x);
    s += d1 * cos(dot(p, d1) * 2.3 + t * WaveSpeed.y);
    s += d2 * cos(dot(p, d2) * 3.1 + t * WaveSpeed.z) * 0.6;
    s += d3 * cos(dot(p, d3) * 4.3 + t * WaveSpeed.w) * 0.4;
    return s * 0.25;
}

void main()
{
    vec2 uv = v_clip.xy / v_clip.w * 0.5 + 0.5;
    vec2 slope = ripple(v_world.xz / max(_WaveScale, 0.001), k_Time.y);
    vec3 n = normalize(vec3(-slope.x * 0.15, 1.0, -slope.y * 0.15));
    vec3 toEye = normalize(k_CameraPos.xyz - v_world);
    float facing = clamp(dot(toEye, n), 0.0, 1.0);
    float fresnel = 0.08 + 0.92 * pow(1.0 - facing, 4.0);
    fresnel = clamp(fresnel + 0.1, 0.0, 1.0);

    vec3 reflection = texture(_ReflectionTex, uv + n.xz * _ReflDistort * 0.1).rgb;
#ifdef REFRACTIVE
    vec3 below = texture(_SceneTex, uv - n.xz * _RefrDistort * 0.1).rgb * _RefrColor.rgb;
#ifdef USE_DEPTH
    float d = texture(_CustomDepthTex, uv).r;
    float near = k_ProjectionParams.y, far = k_ProjectionParams.z;
    float sceneDepth = 2.0 * near * far / (far + near - (d * 2.0 - 1.0) * (far - near));
    float thickness = max(sceneDepth - v_eyeDepth, 0.0);
    float clear = max(exp(-thickness * _DepthFade), _MinRefraction);
    below = mix(_DeepColor.rgb, below, clear);
#endif
#else
    vec3 below = _HorizonColor.rgb;
#endif
    o_color = vec4(mix(below, reflection, fresnel), 1.0);
}
