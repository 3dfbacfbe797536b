@shader Hidden/Lumora/Grass Cutter Brush
// Drawn by the top-down grass cutter camera only: marks a disc as cut (red 1). The cutter camera stops
// clearing after its first render, so the marks add up along the brush's path.
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@tags LightMode=Forward
@zwrite off
@ztest always
@cull off
@vertex
out vec2 v_uv;
void main()
{
    v_uv = in_Uv0.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
in vec2 v_uv;
out vec4 o_color;
void main()
{
    if (length(v_uv - 0.5) > 0.5) discard;
    o_color = vec4(1.0);
}
