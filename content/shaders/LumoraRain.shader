@shader Lumora/Environment/Rain
// Falling rain streaks on a sheet carried in front of the camera: columns of streaks scrolling down at
// different speeds in _RainColor, as many as _RainParam.y asks; a lightning flash (_RainLightningColor)
// washes over the whole sheet. Draws nothing while "WEATHER_ON" is off.
@property _Density float 90
@multi_compile _ WEATHER_ON
@tags RenderType=Transparent Queue=Transparent
@pass Forward
@tags LightMode=Forward
@zwrite off
@ztest always
@cull off
@blend SrcAlpha One
@vertex
out vec2 v_uv;
void main()
{
    v_uv = in_Uv0.xy;
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform float _Density;
#ifdef WEATHER_ON
uniform vec4 _RainParam;
uniform vec4 _RainColor;
uniform vec4 _RainLightningColor;
#endif
in vec2 v_uv;
out vec4 o_color;
float hash(float x) { return fract(sin(x * 127.1) * 43758.5453); }
void main()
{
#ifdef WEATHER_ON
    float column = floor(v_uv.x * _Density);
    float speed = 1.6 + hash(column) * 1.2;
    float phase = fract(v_uv.y * 2.0 + k_Time.y * speed + hash(column + 7.0));
    float across = abs(fract(v_uv.x * _Density) - 0.5);
    float streak = smoothstep(0.86, 1.0, phase) * (1.0 - smoothstep(0.05, 0.2, across));
    streak *= step(hash(column + 3.0), _RainParam.y * 0.6);
    vec3 flash = _RainLightningColor.rgb;
    o_color = vec4(_RainColor.rgb * streak + flash * 0.35, clamp(streak * _RainColor.a * 0.5 + max(flash.r, max(flash.g, flash.b)) * 0.35, 0.0, 1.0));
#else
    discard;
#endif
}
