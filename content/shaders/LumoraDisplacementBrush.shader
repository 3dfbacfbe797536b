@shader Hidden/Lumora/Displacement Brush
// Drawn by the top-down displacement camera only (layer Displacement): a flat disc under a character that
// writes, into the two-channel mask, how far grass at each point is pushed away from the disc's centre in
// world xz: _Push at the centre, nothing at the rim.
@property _Push float 0.45
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@tags LightMode=Forward
@zwrite off
@ztest always
@cull off
@blend One One
@vertex
out vec2 v_uv;
out vec3 v_world;
out vec3 v_center;
void main()
{
    v_uv = in_Uv0.xy;
    v_world = (k_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    v_center = (k_ObjectToWorld * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform float _Push;
in vec2 v_uv;
in vec3 v_world;
in vec3 v_center;
out vec4 o_color;
void main()
{
    float r = length(v_uv - 0.5) * 2.0;
    if (r > 1.0) discard;
    vec2 d = v_world.xz - v_center.xz;
    float l = length(d);
    vec2 dir = l > 1e-4 ? d / l : vec2(0.0);
    o_color = vec4(dir * (1.0 - r * r) * _Push, 0.0, 1.0);
}
