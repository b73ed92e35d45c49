#version 330
// A soft vignette with a warm tint: the picture darkens towards the corners by _Strength, over a
// ring from _Inner to _Outer (shares of the half-diagonal), tinted by _Tint at the edges.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Tint;
uniform float _Strength;
uniform float _Inner;
uniform float _Outer;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    float d = length(fragTexCoord - 0.5) / 0.7071;
    float edge = smoothstep(_Inner, _Outer, d) * _Strength;
    vec3 rgb = mix(c.rgb, c.rgb * _Tint.rgb, edge);
    finalColor = vec4(rgb * (1.0 - edge * 0.6), 1.0);
}
