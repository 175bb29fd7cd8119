namespace Calderun.LocalBackend.Hosting;

/// <summary>A <see cref="RollingLimit"/> for each caller, kept only while it counts something, so that callers do not share one.</summary>
internal sealed class RollingLimits<TKey>(int maximum, TimeSpan window, TimeProvider clock)
    where TKey : notnull
{
    private readonly Lock gate = new();
    private readonly Dictionary<TKey, RollingLimit> limits = [];

    /// <summary>Lets one more of the caller's through, or gives the whole seconds until the caller's oldest leaves the window.</summary>
    public int? TryTake(TKey caller)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            foreach (var (idle, _) in limits.Where(entry => entry.Value.IsIdle(now)).ToList())
            {
                limits.Remove(idle);
            }

            var limit = limits.TryGetValue(caller, out var known) ? known : limits[caller] = new RollingLimit(maximum, window);
            return limit.TryTake(now);
        }
    }
}
