@shader Lumora/UI/Water
// The UI water stage (`UIWater`): the planar reflection "_ReflectionTex" at the fragment's screen position,
// gently rippled (_ReflDistort scales the ripple), over _Color; _Reflectivity is how much of the reflection shows.
@property _Color color 0.2 0.35 0.5 1
@property _Reflectivity float 0.75
@property _ReflDistort float 0.5
@property _ReflectionTex texture black
@tags RenderType=Opaque Queue=Geometry
@pass Forward
@vertex
out vec4 v_clip;
out vec3 v_world;
void main()
{
    v_world = (k_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    v_clip = k_MatrixMVP * vec4(in_Position, 1.0);
    gl_Position = v_clip;
}
@fragment
uniform vec4 _Color;
uniform float _Reflectivity;
uniform float _ReflDistort;
uniform sampler2D _ReflectionTex;
in vec4 v_clip;
in vec3 v_world;
out vec4 o_color;
void main()
{
    vec2 uv = v_clip.xy / v_clip.w * 0.5 + 0.5;
    vec2 wobble = vec2(sin(v_world.x * 9.0 + k_Time.y * 2.0), cos(v_world.z * 11.0 + k_Time.y * 1.7)) * 0.008 * _ReflDistort;
    vec3 reflection = texture(_ReflectionTex, uv + wobble).rgb;
    o_color = vec4(mix(_Color.rgb, reflection, _Reflectivity), 1.0);
}
