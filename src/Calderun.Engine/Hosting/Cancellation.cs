namespace Calderun.Engine.Hosting;

/// <summary>For work of which only the latest counts.</summary>
public static class Cancellation
{
    /// <summary>Cancels whatever runs under a source, and leaves a fresh one in its place.</summary>
    public static void Supersede(ref CancellationTokenSource source) => Interlocked.Exchange(ref source, new()).Cancel();

    /// <summary>Cancels the running work, if any. Its source is gone before anything hears of the cancellation.</summary>
    public static void End(ref CancellationTokenSource? source)
    {
        using var ended = source;
        source = null;
        ended?.Cancel();
    }

    /// <summary>Ends the running work, and gives the token for the next, which also ends when its owner or its caller does.</summary>
    public static CancellationToken Restart(
        ref CancellationTokenSource? source, CancellationToken owner, CancellationToken caller = default)
    {
        End(ref source);
        source = CancellationTokenSource.CreateLinkedTokenSource(owner, caller);
        return source.Token;
    }
}
