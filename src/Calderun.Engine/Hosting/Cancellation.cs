namespace Calderun.Engine.Hosting;

/// <summary>For work of which only the latest counts.</summary>
public static class Cancellation
{
    /// <summary>Cancels whatever runs under a source, and leaves a fresh one in its place.</summary>
    public static void Supersede(ref CancellationTokenSource source) => Interlocked.Exchange(ref source, new()).Cancel();
}
