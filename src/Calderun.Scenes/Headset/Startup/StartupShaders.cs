using Calderun.Engine.Rendering;

namespace Calderun.Scenes.Headset.Startup;

/// <summary>The lights of the start-up sequence: white-hot in the middle and the colour of their "_Tint" toward the rim.</summary>
internal static class StartupShaders
{
    /// <summary>It flies toward +x and leaves a tail.</summary>
    public static Shader Firefly { get; } = new("Calderun/Firefly", """
        uniform vec4 _Tint = vec4(1.0, 1.0, 1.0, 0.0);

        vec4 shade() {
            vec2 point = uv * 2.0 - 1.0;
            float radius = length(point * vec2(1.25, 1.0));
            float body = exp(-radius * radius * 90.0);
            float halo = 0.85 * exp(-radius * 4.0) * (1.0 - smoothstep(0.4, 1.0, radius));
            float behind = clamp(-point.x, 0.0, 1.0);
            float tail = step(point.x, 0.0) * (1.0 - behind) * exp(-pow(abs(point.y) / (0.11 - 0.09 * behind), 2.0));
            float light = 1.0 - (1.0 - body) * (1.0 - halo) * (1.0 - 0.9 * tail);
            return vec4(mix(_Tint.rgb, vec3(1.0, 0.99, 0.92), body), light * _Tint.a);
        }
        """);

    /// <summary>A bloom with a ring around it and a four-pointed glint.</summary>
    public static Shader Pulse { get; } = new("Calderun/EncounterPulse", """
        uniform vec4 _Tint = vec4(1.0, 1.0, 1.0, 0.0);

        vec4 shade() {
            vec2 point = abs(uv * 2.0 - 1.0);
            float radius = length(point);
            float bloom = 1.5 * exp(-radius * 4.5);
            float ring = 0.25 * exp(-pow(abs(radius - 0.45) * 22.0, 2.0));
            float glint = exp(-point.y * 60.0 - point.x * 2.0) + exp(-point.x * 60.0 - point.y * 3.5);
            float light = (bloom + ring + glint) * (1.0 - smoothstep(0.6, 1.0, radius));
            return vec4(mix(_Tint.rgb, vec3(1.0), exp(-radius * 7.0)), min(light * _Tint.a, 1.0));
        }
        """);
}
