@shader Lumora/Role/Effect Rim Additive
// A character effect of the effect pass: the character drawn again, added onto the frame before transparent
// geometry, glowing along its silhouette in _Color (strength in its alpha) and pulsing with _PulseSpeed.
@property _Color color 1 0.6 0.2 1
@property _RimPower float 2
@property _PulseSpeed float 3
@tags RenderType=Transparent Queue=Transparent
@pass Effect
@blend One One
@zwrite off
@ztest lequal
@vertex
out vec3 v_normal;
out vec3 v_worldPos;
void main()
{
    v_worldPos = (k_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    v_normal = normalize(transpose(mat3(k_WorldToObject)) * in_Normal);
    gl_Position = k_MatrixMVP * vec4(in_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform float _RimPower;
uniform float _PulseSpeed;
in vec3 v_normal;
in vec3 v_worldPos;
out vec4 o_color;
void main()
{
    vec3 viewDir = normalize(k_CameraPos.xyz - v_worldPos);
    float rim = pow(1.0 - abs(dot(normalize(v_normal), viewDir)), _RimPower);
    float pulse = 0.65 + 0.35 * sin(k_Time.y * _PulseSpeed);
    o_color = vec4(_Color.rgb * _Color.a * rim * pulse, 1.0);
}
