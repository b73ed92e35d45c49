#version 330
// A soft vignette with a warm tint: the picture darkens towards the corners by _Strength, over a
// ring from _Inner to _Outer (shares of the half-diagonal), tinted by _Tint at the edges. It does
// not read the picture: what it writes multiplies it, so it is drawn over the picture as it stands.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Tint;
uniform float _Strength;
uniform float _Inner;
uniform float _Outer;
out vec4 finalColor;
void main()
{
    float d = length(fragTexCoord - 0.5) / 0.7071;
    float edge = smoothstep(_Inner, _Outer, d) * _Strength;
    vec3 factor = mix(vec3(1.0), _Tint.rgb, edge) * (1.0 - edge * 0.6);
    finalColor = vec4(factor * fragColor.rgb, 1.0);
}
