using Calderun.Engine.Rendering;
using Calderun.Platform.Video;

namespace Calderun.Scenes.Headset.Portal;

/// <summary>The portal's shaders. They share their mask with the native player, so that a person looks the same on both.</summary>
internal static class PortalShaders
{
    /// <summary>The clip on its hemisphere, seen through the window.</summary>
    public static Shader Picture { get; } = new("Calderun/Portal", PortalMask.Glsl + """

        #pragma queue background
        uniform sampler2D _PortalVideo;
        uniform float _MonoSource = 0.0;

        vec4 shade() {
            if (apertureAlpha(uv) <= 0.0) {
                discard;
            }

            vec4 color = keyed(_PortalVideo, vec2(mix((uv.x + eyeIndex) * 0.5, uv.x, _MonoSource), uv.y));
            return inPortal(color, uv) * vec4(1.0, 1.0, 1.0, _Opacity);
        }
        """);

    /// <summary>Holds the window for the native player to cut, and draws nothing.</summary>
    public static Shader WindowOnly { get; } = new("Calderun/PortalWindow", PortalMask.Glsl + """

        vec4 shade() {
            return vec4(0.0);
        }
        """);

    /// <summary>Darkness that closes in from the edges of the view, so that the person is the last thing seen and the first.</summary>
    public static Shader Occlusion { get; } = new("Calderun/Occlusion", """
        #pragma queue foreground
        uniform float _Opacity = 0.0;

        vec4 shade() {
            float fromCentre = min(length(screenUv() - 0.5) * 1.5, 1.0);
            return vec4(0.0, 0.0, 0.0, smoothstep(0.0, 1.0, _Opacity * 1.7 - 0.7 * (1.0 - fromCentre)));
        }
        """);
}
