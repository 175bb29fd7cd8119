// Goes in front of each material's shader, which supplies shade().
in vec2 uv;
in vec2 pictureUv;
in vec3 clipPosition;
out vec4 fragment;

uniform float eyeIndex;
uniform float isPremultiplied;
uniform vec4 colorScale;
uniform vec4 colorOffset;

// Textures are stored top row first, but what the renderer has drawn for itself bottom row first.
uniform vec2 rowOrder;

vec4 read(sampler2D image, vec2 at) { return texture(image, vec2(at.x, rowOrder.x + rowOrder.y * at.y)); }

vec2 screenUv() { return clipPosition.xy / clipPosition.z * 0.5 + 0.5; }

vec4 shade();

#ifdef CANVAS
in vec4 tint;
#endif

#ifdef CLIPPED
in vec2 maskPoint;
uniform vec4 clipBounds;
uniform vec4 clipRound;
uniform float clipRadius;

// A box is its centre and its half size.
float maskCoverage()
{
    vec2 outside = abs(maskPoint - clipBounds.xy) - clipBounds.zw;
    vec2 corner = abs(maskPoint - clipRound.xy) - clipRound.zw + clipRadius;
    float rounded = length(max(corner, 0.0)) + min(max(corner.x, corner.y), 0.0) - clipRadius;
    float pixel = length(vec4(dFdx(maskPoint), dFdy(maskPoint))) * 0.7071;
    return clamp(0.5 - max(max(outside.x, outside.y), rounded) / pixel, 0.0, 1.0);
}
#endif

void main()
{
    vec4 color = shade() * colorScale + colorOffset;
#ifdef CANVAS
    color *= tint;
#endif
#ifdef CLIPPED
    color.a *= maskCoverage();
#endif
    fragment = vec4(color.rgb * max(color.a, isPremultiplied), color.a);
}
