namespace Calderun.Runtime.Video;

/// <summary>
/// When a stream's upkeep is next due: a first check some time after the start, then one at most every interval. The story, the
/// portal and the phone each keep one, with their own figures.
/// </summary>
/// <remarks>Times are in seconds, on whichever clock the owner reads.</remarks>
public sealed class MaintenanceSchedule(double firstCheckSeconds, double intervalSeconds)
{
    private double next;

    /// <summary>Sets the first check due, counting from the given time.</summary>
    public void Start(double now) => next = now + firstCheckSeconds;

    /// <summary>Makes the next check due at once.</summary>
    public void CheckSoon(double now) => next = now;

    public bool IsDue(double now) => now >= next;

    /// <summary>Takes the check that is due, and sets the following one an interval away.</summary>
    public void Begin(double now) => next = now + intervalSeconds;
}
