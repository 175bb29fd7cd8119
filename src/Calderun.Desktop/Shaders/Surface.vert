// The one vertex shader. CANVAS and CLIPPED are defined for a canvas's batches. A material's shader that defines SHADES_VERTICES
// also runs here, with VERTEX defined, and its shadeVertex() goes on from where this one leaves each vertex.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexUv;
layout(location = 2) in vec4 vertexColor;

uniform mat4 toClip;
uniform float projection;
uniform vec4 patchRect;
uniform vec4 sourceRect;
uniform vec4 destinationRect;
uniform vec4 clipRowX;
uniform vec4 clipRowY;

out vec2 uv;
out vec2 pictureUv;
out vec3 clipPosition;
out vec4 tint;
out vec2 maskPoint;

const float Pi = 3.14159265;

#ifdef SHADES_VERTICES
void shadeVertex();
#endif

vec3 onSphere(vec2 place)
{
    vec2 angle = (place - 0.5) * vec2(2.0 * Pi, Pi);
    return vec3(sin(angle.x) * cos(angle.y), sin(angle.y), cos(angle.x) * cos(angle.y));
}

void main()
{
#ifdef CANVAS
    vec3 position = vertexPosition;
    uv = pictureUv = vertexUv;
    tint = vertexColor;
    maskPoint = vec2(dot(clipRowX, vec4(position, 1.0)), dot(clipRowY, vec4(position, 1.0)));
#else
    pictureUv = patchRect.xy + vertexUv * patchRect.zw;
    uv = sourceRect.xy + pictureUv * sourceRect.zw;
    vec2 place = destinationRect.xy + pictureUv * destinationRect.zw;
    vec3 position = projection < 0.5 ? vertexPosition : projection < 1.5 ? vec3(place - 0.5, 0.0) : onSphere(place);
#endif
    gl_Position = toClip * vec4(position, 1.0);
    clipPosition = gl_Position.xyw;
#ifdef SHADES_VERTICES
    shadeVertex();
#endif
}
