// Gives each point of the screen the direction in which its lens will show it, which undoes the lens's distortion.
// Lengths are tangents: metres on the screen over the metres between screen and lens.
// With FILM defined, a film is read here along each point's ray, which spares drawing it for each eye first. With OVER defined,
// the eyes' picture holds, premultiplied, what lies over that film, and is laid over it where it shows. With CLEAR_OF_RIM
// defined it is drawn only where the field's rim does not darken it; with OUTSIDE_FIELD, where the field shows nothing. With HELD
// defined there is no viewer: the screen is one view of the left eye, and each point's ray is the camera's.
uniform sampler2D _MainTex;
uniform vec2 _Screen;
uniform float _LensOffset;
uniform vec2 _Distortion;
uniform vec4 _Field;
uniform vec2 _HalfView;
uniform float _Rim;

// The left eye's lens is over the left half of the screen, and the eyes mirror each other.
#ifdef HELD
float sideOf(vec2 place) { return -1.0; }
#else
float sideOf(vec2 place) { return place.x < 0.5 ? -1.0 : 1.0; }
#endif

vec2 seenAt(vec2 place, float side)
{
    vec2 fromLens = (place - 0.5) * _Screen - vec2(side * _LensOffset, 0.0);
    float square = dot(fromLens, fromLens);
    return fromLens * (1.0 + square * (_Distortion.x + square * _Distortion.y));
}

#ifdef FILM
// The film is the front half of a sphere about the origin of its own space, each eye's half of "_Film" laid on it by longitude
// and latitude. Finding where a ray meets it is dear without a graphics card. With SHADES_VERTICES defined it is done only for
// the corners of the cells of a grid over the screen, whose z is the eye (-1 for the left, 1 for the right), and each point
// between them interpolates; that is for views that no pole of the sphere is near, around which longitude turns too fast.
uniform sampler2D _Film;
uniform vec4 _Background;

// For each eye: its place in the film's space, with in w its squared distance from the sphere; and its ray through the middle of
// its picture, and how that ray changes across the picture.
uniform vec4 _LeftEye;
uniform vec4 _LeftRay;
uniform vec4 _LeftRayX;
uniform vec4 _LeftRayY;
uniform vec4 _RightEye;
uniform vec4 _RightRay;
uniform vec4 _RightRayX;
uniform vec4 _RightRayY;

// Longitude and latitude on the film, each a half turn to one; and in z how far ahead of the eye's side the point lies, which is
// below zero behind the hemisphere.
vec3 filmAt(vec2 place, float side)
{
#ifdef HELD
    vec2 clip = place * 2.0 - 1.0;
#else
    vec2 clip = seenAt(place, side) / _HalfView;
#endif
    vec4 eye = side < 0.0 ? _LeftEye : _RightEye;
    vec3 ray = side < 0.0
        ? _LeftRay.xyz + clip.x * _LeftRayX.xyz + clip.y * _LeftRayY.xyz
        : _RightRay.xyz + clip.x * _RightRayX.xyz + clip.y * _RightRayY.xyz;

    // The eye is inside the sphere, so its ray meets it once ahead.
    float along = dot(eye.xyz, ray);
    float reach = dot(ray, ray);
    vec3 hit = eye.xyz + ray * ((sqrt(along * along - reach * eye.w) - along) / reach);
    return vec3(vec2(atan(hit.x, hit.z), atan(hit.y, length(hit.xz))) / 3.14159265 + 0.5, hit.z);
}
#endif

#if defined(FILM) && defined(VERTEX)
out vec3 film;

void shadeVertex() { film = filmAt(uv, vertexPosition.z); }
#elif defined(FILM)
#ifdef SHADES_VERTICES
in vec3 film;
#endif

vec3 filmColor(float side)
{
#ifndef SHADES_VERTICES
    vec3 film = filmAt(uv, side);
#endif
    // The margin keeps the other eye's picture out of the filter.
    vec2 at = vec2((clamp(film.x, 0.001, 0.999) + 0.5 + 0.5 * side) * 0.5, 1.0 - film.y);
    return film.z >= 0.0 ? texture(_Film, at).rgb : _Background.rgb;
}
#endif

#ifndef VERTEX
// How much of a point the field shows: all of it within the rim, and less towards the field's edge, where it is black.
float shownAt(vec2 seen, float side)
{
    vec4 inside = clamp((_Field - vec4(side * seen.x, -side * seen.x, -seen.y, seen.y)) / _Rim - 0.2, 0.0, 1.0);
    return inside.x * inside.y * inside.z * inside.w;
}

vec4 shade()
{
#if defined(OUTSIDE_FIELD)
    return vec4(0.0, 0.0, 0.0, 1.0);
#elif defined(FILM) && defined(CLEAR_OF_RIM)
    return vec4(filmColor(sideOf(uv)), 1.0);
#elif defined(FILM)
    float side = sideOf(uv);
    return vec4(filmColor(side) * shownAt(seenAt(uv, side), side), 1.0);
#else
    float side = sideOf(uv);
    vec2 seen = seenAt(uv, side);
    float shown = shownAt(seen, side);
    vec2 inEye = 0.5 + 0.5 * seen / _HalfView;
    vec4 picture = read(_MainTex, vec2(0.5 * inEye.x + 0.25 + 0.25 * side, inEye.y));
#ifdef OVER
    return vec4(picture.rgb * shown, picture.a);
#else
    return vec4(picture.rgb * shown, 1.0);
#endif
#endif
}
#endif
