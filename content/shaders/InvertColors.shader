@shader Hidden/Kovel/Image Effects/Invert
// Full-screen pass: one minus the source colour.
@property _MainTex texture white
@pass Invert
@cull off
@ztest always
@zwrite off
@vertex
out vec2 v_uv;
void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
@fragment
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 o_color;
void main() { vec4 c = texture(_MainTex, v_uv); o_color = vec4(1.0 - c.rgb, 1.0); }
