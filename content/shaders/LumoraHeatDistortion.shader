@shader Lumora/FX/Distort/Heat Distortion
// Heat haze over a fire: the half-size screen copy "_SceneTex" (taken before transparent geometry while a
// distorting object is visible) read through a wobbling offset. The offset fades out towards the quad's
// edges and top (uv), so the haze has no visible border; "_Strength" is the largest offset in screen
// fractions, "_Speed" how fast it shimmers. The camera renders it on the Distort layer. The target's alpha
// is kept: the camera's picture goes onto the screen with it.
@property _Strength float 0.012
@property _Speed float 1
@property _Tint color 1 1 1 1
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@blend SrcAlpha OneMinusSrcAlpha Zero One
@zwrite off
@cull off
@vertex
out vec2 v_uv;
void main()
{
    v_uv = in_Uv0.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform sampler2D _SceneTex;
uniform float _Strength;
uniform float _Speed;
uniform vec4 _Tint;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    float t = k_Time.y * _Speed;
    vec2 edge = smoothstep(0.0, 0.3, v_uv) * smoothstep(0.0, 0.3, 1.0 - v_uv);
    float mask = edge.x * edge.y * (1.0 - 0.6 * v_uv.y);
    vec2 wobble = vec2(sin(v_uv.y * 31.0 - t * 7.0) * cos(v_uv.x * 17.0 + t * 3.0),
                       cos(v_uv.x * 23.0 - t * 5.0) * sin(v_uv.y * 13.0 - t * 9.0));
    vec2 screen = gl_FragCoord.xy / k_ScreenParams.xy;
    vec3 c = texture(_SceneTex, screen + wobble * _Strength * mask).rgb * _Tint.rgb;
    o_color = vec4(c, mask);
}
