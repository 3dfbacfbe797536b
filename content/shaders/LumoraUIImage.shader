@shader Hidden/Lumora/UI/Image
// UI images drawn into a UIRenderTexture's picture before its opaque geometry (the decorated background
// behind the model): the sprite times the image's "_Color", per draw, alpha blended, no depth.
@property _MainTex texture white
@property _Color color 1 1 1 1
@tags Queue=Transparent RenderType=Transparent
@pass Image
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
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
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
out vec4 o_color;
void main() { o_color = texture(_MainTex, v_uv) * _Color; }
