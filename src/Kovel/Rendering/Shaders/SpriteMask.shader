@shader Kovel/Sprite Mask
// Writes a sprite's shape (texels at or above _Cutoff alpha) into the sprite-mask bit of the stencil and
// nothing into colour or depth; renderers that interact with masks test that bit.
@property _MainTex texture white
@property _Cutoff float 0.2
@tags RenderType=Transparent Queue=Transparent-1
@pass Mask
@colormask 0
@zwrite off
@ztest always
@cull off
@stencil ref 128 comp always pass replace fail keep zfail keep readmask 128 writemask 128
@vertex
out vec2 v_uv;
void main()
{
    v_uv = in_Uv0.xy;
    gl_Position = k_MatrixVP * (k_ObjectToWorld * vec4(in_Position, 1.0));
}
@fragment
uniform sampler2D _MainTex;
uniform float _Cutoff;
in vec2 v_uv;
out vec4 o_color;
void main()
{
    if (texture(_MainTex, v_uv).a < _Cutoff) discard;
    o_color = vec4(0.0);
}
