@shader Hidden/Lumora/Shadow
// Shadow receiver, drawn again over the receiver after opaque geometry: multiplies the frame by the shadow
// colour ("_ShadowParam".rgb) where "_ShadowTex" says the point is hidden from the light. "_ShadowMatrix"
// takes world positions to map coordinates (divided by w: the perspective map is warped). Percentage-closer
// filtering is done here on exact texel fetches: HIGH blends four bilinear 2x2 comparisons (a 3x3-texel tent),
// MEDIUM one bilinear 2x2 comparison, LOW a single comparison. Points outside the map, beyond the shadow
// distance ("_ShadowParam".w, faded over its last fifth) and faces turned from the light are left as they are.
@multi_compile SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
@tags Queue=Geometry
@pass Receiver
@blend DstColor Zero
@zwrite off
@ztest lequal
@vertex
uniform mat4 _ShadowMatrix;
out vec4 v_shadow;
out vec3 v_normal;
out float v_viewDepth;
void main()
{
    vec4 world = k_ObjectToWorld * vec4(in_Position, 1.0);
    v_shadow = _ShadowMatrix * world;
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    v_viewDepth = -(k_MatrixV * world).z;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _ShadowTex;
uniform vec4 _ShadowParam;
uniform vec4 _MainLightDir;
in vec4 v_shadow;
in vec3 v_normal;
in float v_viewDepth;
out vec4 o_color;

float litAt(ivec2 texel, ivec2 size, float depth)
{
    texel = clamp(texel, ivec2(0), size - 1);
    return texelFetch(_ShadowTex, texel, 0).r >= depth ? 1.0 : 0.0;
}

// Four comparisons around uv (in texels) blended by the position between them.
float bilinearLit(vec2 uvTexels, ivec2 size, float depth)
{
    vec2 t = uvTexels - 0.5;
    vec2 f = fract(t);
    ivec2 b = ivec2(floor(t));
    float a00 = litAt(b, size, depth), a10 = litAt(b + ivec2(1, 0), size, depth);
    float a01 = litAt(b + ivec2(0, 1), size, depth), a11 = litAt(b + ivec2(1, 1), size, depth);
    return mix(mix(a00, a10, f.x), mix(a01, a11, f.x), f.y);
}

void main()
{
    vec3 c = v_shadow.xyz / v_shadow.w;
    float lit = 1.0;
    if (all(greaterThanEqual(c, vec3(0.0))) && all(lessThanEqual(c, vec3(1.0))))
    {
        ivec2 size = textureSize(_ShadowTex, 0);
        vec2 uv = c.xy * vec2(size);
#if defined(SHADER_QUALITY_LOW)
        lit = litAt(ivec2(uv), size, c.z);
#elif defined(SHADER_QUALITY_MEDIUM)
        lit = bilinearLit(uv, size, c.z);
#else
        lit = 0.25 * (bilinearLit(uv + vec2(-0.5, -0.5), size, c.z) + bilinearLit(uv + vec2(0.5, -0.5), size, c.z)
                    + bilinearLit(uv + vec2(-0.5, 0.5), size, c.z) + bilinearLit(uv + vec2(0.5, 0.5), size, c.z));
#endif
    }
    vec3 l = length(_MainLightDir.xyz) > 0.0 ? normalize(_MainLightDir.xyz) : vec3(0.0, 1.0, 0.0);
    // Faces turned from the light are already dark from their diffuse term and would only compare against
    // their own depth: they are left alone, with a soft hand-over near the terminator.
    lit = mix(1.0, lit, smoothstep(0.0, 0.2, dot(normalize(v_normal), l)));
    float fade = smoothstep(_ShadowParam.w * 0.8, _ShadowParam.w, v_viewDepth);
    lit = max(lit, fade);
    o_color = vec4(mix(_ShadowParam.rgb, vec3(1.0), lit), 1.0);
}
