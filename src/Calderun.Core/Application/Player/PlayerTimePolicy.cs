/*
 * Turns raw player times into display text and permitted seek targets, with IsKnownDuration as the
 * shared test that a duration is finite and above zero.
 */
namespace Calderun.Core.Application.Player;

/// <summary>How the player writes times and bounds seeks.</summary>
public static class PlayerTimePolicy
{
    public static string Format(double seconds)
    {
        // Fractions are cut, not rounded, and NaN, infinite or negative input counts as 0: 59.9
        // gives "0:59" and 3725 gives "1:02:05".
        var whole = double.IsFinite(seconds) && seconds > 0 ? (long)seconds : 0;
        return whole < 3600 ? $"{whole / 60}:{whole % 60:00}" : $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}";
    }

    public static double ClampSeek(double requestedSeconds, double durationSeconds) =>
        double.IsFinite(requestedSeconds) && IsKnownDuration(durationSeconds) ? Math.Clamp(requestedSeconds, 0, durationSeconds) : 0;

    public static bool CanSeek(bool prepared, bool hasValidFrame, bool canSetTime, double durationSeconds) =>
        prepared && hasValidFrame && canSetTime && IsKnownDuration(durationSeconds);

    internal static bool IsKnownDuration(double seconds) => double.IsFinite(seconds) && seconds > 0;
}
