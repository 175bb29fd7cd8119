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
    /// <summary>
    /// The mask's properties and its two factors of alpha, for every shader that draws a portal, so that it looks the same on both players.
    /// </summary>
    public const string Glsl = """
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

        float blackKeyAlpha(vec3 color) {
            float brightness = max(color.r, max(color.g, color.b));
            return mix(1.0, smoothstep(_KeyThreshold, _KeyThreshold + max(_Feather, 0.00001), brightness), _UseBlackKey);
        }

        // The colour without its green spill, and transparent where a key removes it.
        vec4 keyed(vec3 color) {
            float excessGreen = max(color.g - max(color.r, color.b), 0.0) * _UseGreenKey;
            return vec4(color - vec3(0.0, excessGreen, 0.0), (1.0 - smoothstep(0.08, 0.25, excessGreen)) * blackKeyAlpha(color));
        }

        """;

    public static PortalMask Default { get; } = new(new Vector2(0.5f), new Vector2(0.2f, 0.3f), 0f, 1f, 0f, 0.01f, 0.04f);
}
