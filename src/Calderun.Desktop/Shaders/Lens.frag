// Gives each point of the screen the direction in which its lens will show it, which undoes the lens's distortion.
// Lengths are tangents: metres on the screen over the metres between screen and lens.
#pragma blend opaque
uniform sampler2D _MainTex;
uniform vec2 _Screen;
uniform float _LensOffset;
uniform vec2 _Distortion;
uniform vec4 _Field;
uniform vec2 _HalfView;

const float Rim = 0.035;

vec4 shade()
{
    float side = uv.x < 0.5 ? -1.0 : 1.0;
    vec2 fromLens = (uv - 0.5) * _Screen - vec2(side * _LensOffset, 0.0);
    float square = dot(fromLens, fromLens);
    vec2 seen = fromLens * (1.0 + square * (_Distortion.x + square * _Distortion.y));

    vec4 inside = clamp((_Field - vec4(side * seen.x, -side * seen.x, -seen.y, seen.y)) / Rim - 0.2, 0.0, 1.0);
    vec2 inEye = 0.5 + 0.5 * seen / _HalfView;
    vec3 color = read(_MainTex, vec2(0.5 * inEye.x + 0.25 + 0.25 * side, inEye.y)).rgb;
    return vec4(color * inside.x * inside.y * inside.z * inside.w, 1.0);
}
