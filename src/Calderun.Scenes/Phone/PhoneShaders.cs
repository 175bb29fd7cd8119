using Calderun.Engine.Rendering;
using Calderun.Platform.Video;

namespace Calderun.Scenes.Phone;

/// <summary>The shaders of the phone's film, portal and covers. The two that show video share their green key.</summary>
internal static class PhoneShaders
{
    private const string Video = PortalMask.GreenKeyGlsl + """
        uniform float _UseStereoEye = 0.0;
        uniform float _PassthroughGreen = 0.0;
        uniform sampler2D _PassthroughCamera;
        uniform vec4 _CameraUvX = vec4(1.0, 0.0, 0.0, 0.0);
        uniform vec4 _CameraUvY = vec4(0.0, 1.0, 0.0, 0.0);

        // The margin keeps the other eye's picture out of the filter.
        vec3 readEye(sampler2D video, vec2 at) {
            return read(video, vec2((clamp(at.x, 0.001, 0.999) + eyeIndex * _UseStereoEye) * 0.5, at.y)).rgb;
        }

        // Video holds colour at half its resolution, so an edge keyed from one sample would be a staircase with a green rim.
        vec4 readKeyed(sampler2D video, vec2 at) {
            vec2 reach = vec2(2.0, 1.0) * 0.6 / vec2(textureSize(video, 0));
            float around = 0.0;
            for (int corner = 0; corner < 4; corner++) {
                around += withoutGreen(readEye(video, at + reach * (vec2(corner % 2, corner / 2) * 2.0 - 1.0)), 1.0).a / 4.0;
            }

            return withoutGreen(readEye(video, at), 1.0) * vec4(1.0, 1.0, 1.0, around * around);
        }

        vec3 overCamera(vec4 subject) {
            vec2 fromCentre = screenUv() - 0.5;
            vec3 room = read(_PassthroughCamera, vec2(dot(_CameraUvX.xy, fromCentre), dot(_CameraUvY.xy, fromCentre)) + 0.5).rgb;
            return mix(room, subject.rgb, subject.a);
        }

        """;

    /// <summary>
    /// A side-by-side film on its hemisphere. Without a graphics card both sides of a branch are worked out for every pixel, so a
    /// film that is not keyed over the camera has this shader, which reads one texel where the key reads six.
    /// </summary>
    public static Shader Story { get; } = new("Calderun/PhoneStory", Video + """
        #pragma queue background
        #pragma blend opaque
        uniform sampler2D _StoryVideo;

        vec4 shade() {
            return vec4(readEye(_StoryVideo, uv), 1.0);
        }
        """);

    /// <summary>A side-by-side film on its hemisphere, its green keyed over the camera while "_PassthroughGreen" is on.</summary>
    public static Shader GreenStory { get; } = new("Calderun/PhoneGreenStory", Video + """
        #pragma queue background
        #pragma blend opaque
        uniform sampler2D _StoryVideo;

        vec4 shade() {
            return vec4(_PassthroughGreen > 0.5 ? overCamera(readKeyed(_StoryVideo, uv)) : readEye(_StoryVideo, uv), 1.0);
        }
        """);

    /// <summary>A portal clip on a flat quad, which is a window onto the middle of the clip's hemisphere.</summary>
    public static Shader Portal { get; } = new("Calderun/PhonePortal", Video + """
        uniform sampler2D _PortalVideo;
        uniform vec4 _PortalVideo_ST = vec4(1.0, 1.0, 0.0, 0.0);
        uniform float _KeyToRoom = 0.0;
        uniform float _Feather = 0.001;

        // The window is this high at a distance of one, and lies a little low: a standing person fills it above the caption.
        const float WindowHeight = 1.5;
        const float WindowDrop = 0.095;

        vec2 throughWindow(vec2 at) {
            // A feathered window stands in the cardboard room, where a head so high up would fade into its edge.
            vec2 point = (at - 0.5) * WindowHeight - vec2(0.0, _Feather > 0.1 ? -0.03 : WindowDrop);
            return vec2(atan(point.x), atan(point.y * inversesqrt(1.0 + point.x * point.x))) / 3.14159265 + 0.5;
        }

        // A clip shot on black would leave the screen empty, so its blacks are lifted by a soft light behind the person.
        vec3 lit(vec3 color) {
            vec2 fromLight = (uv - vec2(0.5, 0.6)) * vec2(1.5, 2.1);
            vec3 light = mix(vec3(0.04, 0.065, 0.065), vec3(0.17, 0.27, 0.25), exp(-2.0 * dot(fromLight, fromLight)));
            return color + light * (1.0 - smoothstep(0.0, 0.3, max(color.r, max(color.g, color.b))));
        }

        vec4 shade() {
            vec2 at = throughWindow(uv * _PortalVideo_ST.xy + _PortalVideo_ST.zw);
            vec2 inside = smoothstep(0.0, _Feather, 0.5 - abs(uv - 0.5));
            vec4 picture = _KeyToRoom + _PassthroughGreen > 0.5 ? readKeyed(_PortalVideo, at) : vec4(lit(readEye(_PortalVideo, at)), 1.0);
            picture = _PassthroughGreen > 0.5 ? vec4(overCamera(picture), 1.0) : picture;
            return vec4(picture.rgb, picture.a * inside.x * inside.y);
        }
        """);

    /// <summary>A tinted part of a still picture.</summary>
    public static Shader Cover { get; } = new("Calderun/PhoneCover", """
        #pragma queue background
        uniform sampler2D _BaseMap;
        uniform vec4 _BaseMap_ST = vec4(1.0, 1.0, 0.0, 0.0);
        uniform vec4 _BaseColor = vec4(1.0);

        vec4 shade() {
            return read(_BaseMap, uv * _BaseMap_ST.xy + _BaseMap_ST.zw) * _BaseColor;
        }
        """);
}
