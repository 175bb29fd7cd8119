// Gives each point of the screen the direction in which its lens will show it, which undoes the lens's distortion.
// Lengths are tangents: metres on the screen over the metres between screen and lens.
// With FILM defined, a film is read here along each point's ray, which spares drawing it for each eye first; with OVER too, the
// eyes' picture holds, premultiplied, what lies over the film.
#pragma blend opaque
uniform sampler2D _MainTex;
uniform vec2 _Screen;
uniform float _LensOffset;
uniform vec2 _Distortion;
uniform vec4 _Field;
uniform vec2 _HalfView;

const float Rim = 0.035;

#ifdef FILM
// The film is the front half of a sphere about the origin of its own space, each eye's half of "_Film" laid on it by longitude
// and latitude. For each eye: its place in that space, with in w its squared distance from the sphere; and its ray through the
// middle of its picture, and how that ray changes across the picture.
uniform sampler2D _Film;
uniform vec4 _Background;
uniform vec4 _LeftEye;
uniform vec4 _LeftRay;
uniform vec4 _LeftRayX;
uniform vec4 _LeftRayY;
uniform vec4 _RightEye;
uniform vec4 _RightRay;
uniform vec4 _RightRayX;
uniform vec4 _RightRayY;

const float Pi = 3.14159265;

vec3 film(vec2 clip, float side)
{
    vec4 eye = side < 0.0 ? _LeftEye : _RightEye;
    vec3 ray = side < 0.0
        ? _LeftRay.xyz + clip.x * _LeftRayX.xyz + clip.y * _LeftRayY.xyz
        : _RightRay.xyz + clip.x * _RightRayX.xyz + clip.y * _RightRayY.xyz;

    // The eye is inside the sphere, so its ray meets it once ahead.
    float along = dot(eye.xyz, ray);
    float reach = dot(ray, ray);
    vec3 hit = eye.xyz + ray * ((sqrt(along * along - reach * eye.w) - along) / reach);
    vec2 place = vec2(atan(hit.x, hit.z), atan(hit.y, length(hit.xz))) / Pi + 0.5;

    // The margin keeps the other eye's picture out of the filter.
    vec2 at = vec2((clamp(place.x, 0.001, 0.999) + 0.5 + 0.5 * side) * 0.5, 1.0 - place.y);
    return hit.z >= 0.0 ? texture(_Film, at).rgb : _Background.rgb;
}
#endif

vec4 shade()
{
    float side = uv.x < 0.5 ? -1.0 : 1.0;
    vec2 fromLens = (uv - 0.5) * _Screen - vec2(side * _LensOffset, 0.0);
    float square = dot(fromLens, fromLens);
    vec2 seen = fromLens * (1.0 + square * (_Distortion.x + square * _Distortion.y));

    vec4 inside = clamp((_Field - vec4(side * seen.x, -side * seen.x, -seen.y, seen.y)) / Rim - 0.2, 0.0, 1.0);
    vec2 inEye = 0.5 + 0.5 * seen / _HalfView;
#if defined(FILM) && defined(OVER)
    vec4 over = read(_MainTex, vec2(0.5 * inEye.x + 0.25 + 0.25 * side, inEye.y));
    vec3 color = film(seen / _HalfView, side) * (1.0 - over.a) + over.rgb;
#elif defined(FILM)
    vec3 color = film(seen / _HalfView, side);
#else
    vec3 color = read(_MainTex, vec2(0.5 * inEye.x + 0.25 + 0.25 * side, inEye.y)).rgb;
#endif
    return vec4(color * inside.x * inside.y * inside.z * inside.w, 1.0);
}
