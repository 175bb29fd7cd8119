// The inside of a story's hemisphere. The video holds the two eyes side by side, the left one first.
#pragma queue background
#pragma blend opaque

uniform sampler2D _StoryVideo;

vec4 shade()
{
    // Half a texel short of the seam, so that filtering never mixes in the other eye.
    float margin = 1.0 / float(textureSize(_StoryVideo, 0).x);
    float across = clamp(uv.x, margin, 1.0 - margin);
    return vec4(read(_StoryVideo, vec2((across + eyeIndex) * 0.5, uv.y)).rgb, 1.0);
}
