@shader Hidden/Lumora/Nature/Stream
// The refractive twin of "Lumora/Nature/Stream": the screen copy "_SceneTex" seen through streaks that run
// along the mesh's v direction at _FlowSpeed, tinted by _Color (alpha = how much of the tint shows).
@property _Color color 0.55 0.75 0.85 0.5
@property _FlowSpeed float 1.2
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@zwrite off
@cull off
@vertex
out vec4 v_clip;
out vec2 v_uv;
void main()
{
    v_uv = in_Uv0.xy;
    v_clip = k_MatrixMVP * vec4(in_Position, 1.0);
    gl_Position = v_clip;
}
@fragment
uniform vec4 _Color;
uniform float _FlowSpeed;
uniform sampler2D _SceneTex;
in vec4 v_clip;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    vec2 uv = v_clip.xy / v_clip.w * 0.5 + 0.5;
    float flow = v_uv.y * 9.0 + k_Time.y * _FlowSpeed * 6.0;
    vec2 offset = vec2(sin(flow + v_uv.x * 23.0) * 0.012, cos(flow * 0.7 + v_uv.x * 11.0) * 0.006);
    vec3 scene = texture(_SceneTex, uv + offset).rgb;
    float streak = 0.5 + 0.5 * sin(v_uv.x * 40.0 + flow * 0.5);
    o_color = vec4(mix(scene, _Color.rgb, _Color.a * (0.6 + 0.4 * streak)), 1.0);
}
