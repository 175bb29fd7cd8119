namespace Calderun.LocalBackend.Hosting;

/// <summary>Counts what was let through in a rolling window, and lets no more through while it holds a maximum. Not thread-safe.</summary>
internal sealed class RollingLimit(int maximum, TimeSpan window)
{
    private readonly List<DateTimeOffset> times = [];

    /// <summary>Whether nothing is left in the window, so that the limit may be forgotten.</summary>
    public bool IsIdle(DateTimeOffset now)
    {
        Forget(now);
        return times.Count == 0;
    }

    /// <summary>Lets one more through, or gives the whole seconds until the oldest leaves the window.</summary>
    public int? TryTake(DateTimeOffset now)
    {
        Forget(now);
        if (times.Count >= maximum)
        {
            return (int)Math.Max(1, Math.Ceiling((times[0] + window - now).TotalSeconds));
        }

        times.Add(now);
        return null;
    }

    private void Forget(DateTimeOffset now)
    {
        var inWindow = times.FindIndex(time => now - time < window);
        times.RemoveRange(0, inWindow < 0 ? times.Count : inWindow);
    }
}
