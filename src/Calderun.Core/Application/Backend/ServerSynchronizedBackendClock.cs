/*
 * Adds to an underlying clock an offset that ObserveServerUtc measures and UtcNow reads; it starts
 * at zero, so the underlying time is unchanged until a first observation is accepted.
 */
namespace Calderun.Core.Application.Backend;

/// <summary>The device's clock corrected by its last plausible difference from the server's.</summary>
public sealed class ServerSynchronizedBackendClock(IBackendClock? systemClock = null) : IBackendClock, IBackendServerTimeObserver
{
    public static readonly TimeSpan MaximumAcceptedOffset = TimeSpan.FromHours(24);

    private readonly IBackendClock systemClock = systemClock ?? SystemBackendClock.Instance;
    /// <summary>
    /// Held as ticks because Interlocked can read and replace a long whole across threads.
    /// </summary>
    private long offsetTicks;

    public DateTimeOffset UtcNow => systemClock.UtcNow.AddTicks(Interlocked.Read(ref offsetTicks));

    public void ObserveServerUtc(DateTimeOffset serverUtc)
    {
        var offset = serverUtc - systemClock.UtcNow;
        // A difference beyond the limit in either direction leaves the earlier offset in force.
        if (offset.Duration() <= MaximumAcceptedOffset)
        {
            Interlocked.Exchange(ref offsetTicks, offset.Ticks);
        }
    }
}
