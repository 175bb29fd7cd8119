/*
 * Describes a portal's window and its keys, and supplies the GLSL that draws them. In the shader,
 * keyed reads a point and its four diagonal neighbours, applies the black key first and the green
 * key to what that leaves; inPortal then lays the result over the doorway and multiplies the alpha
 * by the aperture's. The text calls read and eyeIndex without defining them, so a shader has to
 * declare both ahead of it. The green key is switched by a uniform alone, as the record has no
 * member for it, and none of the functions applies _Opacity, which stays with the shader.
 */
using System.Numerics;

namespace Calderun.Platform.Video;

/// <summary>A portal's window and key, in the coordinates of one eye's picture: 0 to 1 across 180 degrees, y up.</summary>
public readonly record struct PortalMask(
    Vector2 Center,
    Vector2 HalfSize,
    float ApertureFeather,
    float Opacity,
    float UseBlackKey,
    float KeyThreshold,
    float KeyFeather)
{
    /// <summary>Takes the green out of a colour, and answers in alpha how much of the subject is left.</summary>
    public const string GreenKeyGlsl = """
        float greenExcess(vec3 color) {
            return max(color.g - max(color.r, color.b), 0.0);
        }

        // The alpha follows the green above both other channels. The colour keeps no green above their mean: on an edge the
        // screen's green mixed with orange hair reads as olive even where it no longer stands above the red.
        vec4 withoutGreen(vec3 color, float strength) {
            float excess = greenExcess(color) * strength;
            float spill = max(color.g - (color.r + color.b) * 0.5, 0.0) * strength;
            return vec4(color.r, color.g - spill, color.b, 1.0 - smoothstep(0.08, 0.25, excess));
        }

        """;

    /// <summary>
    /// The mask's properties and its functions, for every shader that draws a portal, so that it looks the same on both players.
    /// </summary>
    public const string Glsl = GreenKeyGlsl + """
        uniform vec4 _ApertureCenter = vec4(0.5, 0.5, 0.0, 0.0);
        uniform vec4 _ApertureHalfSize = vec4(0.2, 0.3, 0.0, 0.0);
        uniform float _ApertureFeather = 0.03;
        uniform float _Opacity = 1.0;
        uniform float _UseBlackKey = 0.0;
        uniform float _KeyThreshold = 0.01;
        uniform float _Feather = 0.04;
        uniform float _UseGreenKey = 0.0;

        float apertureAlpha(vec2 point) {
            vec2 inside = _ApertureHalfSize.xy - abs(point - _ApertureCenter.xy);
            vec2 soft = smoothstep(0.0, max(_ApertureFeather, 0.00001), inside);
            return soft.x * soft.y;
        }

        float brightness(vec3 color) {
            return max(color.r, max(color.g, color.b));
        }

        float blackKeyAlpha(float level) {
            return smoothstep(_KeyThreshold, _KeyThreshold + max(_Feather, 0.00001), level);
        }

        // Read once for both keys: without a graphics card, a branch costs as much when it is not taken.
        mat4x3 diagonalNeighbours(sampler2D video, vec2 at) {
            vec2 up = (_UseGreenKey > 0.5 ? 1.2 : 1.5) / vec2(textureSize(video, 0));
            vec2 down = vec2(up.x, -up.y);
            return mat4x3(read(video, at - up).rgb, read(video, at + down).rgb, read(video, at - down).rgb, read(video, at + up).rgb);
        }

        // On the subject's outline its colour is mixed with the black behind it, and would be left as a dark line.
        // There the brightest neighbour gives the colour, and how much of that is left gives the alpha.
        vec4 withoutBlack(vec3 color, mat4x3 neighbours) {
            vec3 solid = color;
            float darkest = brightness(color);
            for (int corner = 0; corner < 4; corner++) {
                vec3 neighbour = neighbours[corner];
                darkest = min(darkest, brightness(neighbour));
                solid = brightness(neighbour) > brightness(solid) ? neighbour : solid;
            }

            vec4 onOutline = vec4(solid, brightness(color) / brightness(solid));
            return mix(onOutline, vec4(color, 1.0), blackKeyAlpha(darkest)) * vec4(1.0, 1.0, 1.0, blackKeyAlpha(brightness(color)));
        }

        // Video keeps colour at half its resolution, so a green key alone leaves a stepped, olive outline. This fades that out.
        float clearOfGreen(mat4x3 neighbours) {
            float nearby = 0.0;
            for (int corner = 0; corner < 4; corner++) {
                nearby += greenExcess(neighbours[corner]) / 4.0;
            }

            return 1.0 - smoothstep(0.02, 0.3, nearby);
        }

        // A point of the picture without its green spill, and transparent where a key removes it.
        vec4 keyed(sampler2D video, vec2 at) {
            vec3 color = read(video, at).rgb;
            mat4x3 neighbours = diagonalNeighbours(video, at);
            vec4 subject = vec4(color, 1.0 - _UseBlackKey);
            if (_UseBlackKey > 0.5 && brightness(color) > _KeyThreshold) {
                subject = _UseGreenKey > 0.5 ? vec4(color, blackKeyAlpha(brightness(color))) : withoutBlack(color, neighbours);
            }

            subject = withoutGreen(subject.rgb, _UseGreenKey) * vec4(1.0, 1.0, 1.0, subject.a);
            if (_UseGreenKey > 0.5 && subject.a > 0.0) {
                subject.a *= clearOfGreen(neighbours);
            }

            return subject;
        }

        vec4 over(vec4 front, vec4 back) {
            float alpha = front.a + back.a * (1.0 - front.a);
            return vec4(mix(back.rgb, front.rgb, front.a / max(alpha, 0.00001)), alpha);
        }

        // What shows where the background was keyed out: an arch of dusk, whose rim of light fades over the aperture's feather.
        vec4 doorway(vec2 point) {
            float feather = max(_ApertureFeather, 0.00001);
            vec2 extent = max(_ApertureHalfSize.xy - feather, 0.00001);
            // Each eye sees the arch most of a degree to the side, which puts it as near as the person in it.
            vec2 place = point - _ApertureCenter.xy - vec2((0.5 - eyeIndex) * 0.0097, 0.0);
            // A line of latitude looks bowed; bent the other way, the sill looks straight.
            place.y += min(point.y - 0.5, 0.0) * 4.4 * place.x * place.x;
            // Round above and nearly square at its sill.
            float radius = min(extent.x, extent.y) * (place.y > 0.0 ? 1.0 : 0.25);
            float outside = (length(max(abs(place) - extent + radius, 0.0)) - radius) / feather;
            vec3 dusk = mix(vec3(0.66, 0.42, 0.32), vec3(0.33, 0.39, 0.58), smoothstep(-1.2, 0.7, place.y / extent.y));
            float glow = exp(-abs(outside) * 2.6) * (1.0 - smoothstep(0.3, 1.0, outside));
            vec3 light = mix(vec3(1.0, 0.66, 0.36), vec3(1.0, 0.92, 0.76), glow * glow);
            return over(vec4(light, 0.85 * glow), vec4(dusk, 0.82 * (1.0 - smoothstep(-0.3, 0.3, outside))));
        }

        // A keyed picture as it is seen through the portal.
        vec4 inPortal(vec4 picture, vec2 point) {
            return over(picture, doorway(point)) * vec4(1.0, 1.0, 1.0, apertureAlpha(point));
        }

        """;

    /// <summary>
    /// The window reaches from 0.3 to 0.7 across and from 0.2 to 0.8 upwards, which is 72 by 108
    /// degrees of the 180. A feather of 0 gives a hard edge, because the shader raises it to
    /// 0.00001 to keep smoothstep defined. The black key is off, so its threshold and feather
    /// matter only once UseBlackKey exceeds 0.5; brightness then fades in between 0.01 and 0.05. A
    /// zeroed PortalMask is no substitute: its half size of 0 makes apertureAlpha 0 everywhere.
    /// </summary>
    public static PortalMask Default { get; } = new(new Vector2(0.5f), new Vector2(0.2f, 0.3f), 0f, 1f, 0f, 0.01f, 0.04f);
}
