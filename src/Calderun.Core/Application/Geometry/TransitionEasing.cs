/*
 * Turns linear progress into eased progress along a named curve, clamping it to 0 to 1 first so
 * that an overshooting timer still ends exactly at 1.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Geometry;

/// <summary>Shapes the progress of a portal transition.</summary>
public static class TransitionEasing
{
    public static float Evaluate(string? easing, float value)
    {
        var progress = Math.Clamp(value, 0, 1);
        // The cubic gives 0.0625 at 0.25 and 0.9375 at 0.75, and its halves meet at 0.5. A null
        // name throws, as an unknown one does.
        return easing?.ToUpperInvariant() switch
        {
            TransitionEasings.Linear => progress,
            TransitionEasings.EaseInOutCubic => progress < 0.5f ? 4 * Cube(progress) : 1 - (Cube(2 - (2 * progress)) / 2),
            _ => throw new ArgumentOutOfRangeException(nameof(easing), easing, "Unsupported transition easing."),
        };
    }

    private static float Cube(float value) => value * value * value;
}
