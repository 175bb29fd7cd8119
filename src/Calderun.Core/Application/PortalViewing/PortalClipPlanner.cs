using Calderun.Core.Domain;

namespace Calderun.Core.Application.PortalViewing;

/// <summary>A stretch of a video in seconds; its length is infinite when it runs to an unknown end.</summary>
public readonly record struct PortalViewingClip(double Start, double Length)
{
    public double End => Start + Length;
}

/// <summary>Places a clip uniformly within a video.</summary>
public static class PortalClipPlanner
{
    public const double DefaultLength = (double)PortalDuration.Seconds10;

    public static PortalViewingClip Plan(double start, double? end, double randomUnit, PortalDuration duration = PortalDuration.Seconds10)
    {
        RequireInRange(start >= 0 && double.IsFinite(start), nameof(start));
        RequireInRange(randomUnit is >= 0 and <= 1, nameof(randomUnit));
        RequireInRange(Enum.IsDefined(duration), nameof(duration));
        var wanted = duration == PortalDuration.FullVideo ? double.PositiveInfinity : (double)duration;
        if (end is not { } knownEnd)
        {
            return new(start, wanted);
        }

        RequireInRange(knownEnd > start && double.IsFinite(knownEnd), nameof(end));
        var available = knownEnd - start;
        var length = Math.Min(wanted, available);
        return new(start + ((available - length) * randomUnit), length);
    }

    /// <summary>A clip anywhere in a film. One without a published length plays from its start.</summary>
    public static PortalViewingClip PlanAtRandom(ExperienceDefinition? film, PortalDuration duration) => Plan(
        start: 0, end: film?.publishedDurationMs >= 1 ? film.publishedDurationMs / 1000.0 : null, Random.Shared.NextDouble(), duration);

    private static void RequireInRange(bool holds, string parameterName)
    {
        if (!holds)
        {
            throw new ArgumentOutOfRangeException(parameterName);
        }
    }
}
