namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// How callers share an allowance: each caller has its own share, all of them together a bound, and the last eighth of that bound is
/// kept for callers that hold fewer than two, as the connections' last places are, so that neither one caller nor a crowd of callers
/// that each take many shuts out a caller who asks once.
/// </summary>
internal sealed record Shares(int EachCaller, int All)
{
    private const int Few = 2;

    public int Kept => All / 8;

    /// <summary>Whether a caller that holds <paramref name="own"/> may take one more while all hold <paramref name="held"/>.</summary>
    public bool Admits(int own, int held) => own < EachCaller && held < BoundFor(own);

    /// <summary>
    /// Takes one more of a caller's within a rolling window, or gives the whole seconds until both its share and the bound for all let
    /// it. The times are kept the oldest first, each caller's among <paramref name="byCaller"/> only while it has one in the window.
    /// </summary>
    public int? TryTake(
        Dictionary<string, List<DateTimeOffset>> byCaller, string caller, List<DateTimeOffset> all, TimeSpan window, DateTimeOffset now)
    {
        foreach (var (idle, _) in byCaller.Where(entry => entry.Value.TrueForAll(time => now - time >= window)).ToList())
        {
            byCaller.Remove(idle);
        }

        var own = byCaller.GetValueOrDefault(caller) ?? [];
        var wait = TryTake(own, all, window, now);
        if (wait is null)
        {
            byCaller[caller] = own;
        }

        return wait;
    }

    private int? TryTake(List<DateTimeOffset> own, List<DateTimeOffset> all, TimeSpan window, DateTimeOffset now)
    {
        Forget(own, window, now);
        Forget(all, window, now);
        var bound = BoundFor(own.Count);
        if (own.Count < EachCaller && all.Count < bound)
        {
            own.Add(now);
            all.Add(now);
            return null;
        }

        // When enough of the oldest have left the window for the caller to be below both.
        var free = DateTimeOffset.MinValue;
        if (own.Count >= EachCaller)
        {
            free = own[own.Count - EachCaller] + window;
        }

        if (all.Count >= bound)
        {
            free = new[] { free, all[all.Count - bound] + window }.Max();
        }

        return (int)Math.Max(1, Math.Ceiling((free - now).TotalSeconds));
    }

    private int BoundFor(int own) => own < Few ? All : All - Kept;

    private static void Forget(List<DateTimeOffset> times, TimeSpan window, DateTimeOffset now)
    {
        var inWindow = times.FindIndex(time => now - time < window);
        times.RemoveRange(0, inWindow < 0 ? times.Count : inWindow);
    }
}
