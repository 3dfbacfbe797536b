@shader Lumora/Nature/Stream
// Authored look of running water (a falling sheet, a stream): a translucent tint. `RefractWater` swaps in
// "Hidden/Lumora/Nature/Stream", which refracts the screen copy instead.
@property _Color color 0.55 0.75 0.85 0.5
@property _FlowSpeed float 1.2
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@blend SrcAlpha OneMinusSrcAlpha
@zwrite off
@cull off
@vertex
void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
@fragment
uniform vec4 _Color;
out vec4 o_color;
void main() { o_color = _Color; }
