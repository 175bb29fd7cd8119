/*
 * Raises the display to 120 Hz while a Vr180 owner plays a clip of 55 frames a second or more, and
 * puts the earlier rate back afterwards. EnterAsync keeps or ends the current lease, then checks
 * the display and lets RaiseAsync record a new one; ExitAsync ends it through RestoreAsync. Both
 * take one gate because they share Owner, previousRate and the last readings. Their tokens are
 * linked to lifetime, so Dispose also ends their waits.
 */
using Calderun.Core.Application.Playback;

namespace Calderun.Runtime.Video.Display;

/// <summary>Whether playback may raise the display's refresh rate.</summary>
public enum PlaybackRefreshRatePreference
{
    DeviceDefault,
    Prefer120Hz,
}

/// <summary>A runtime that is handed the refresh-rate manager at start-up.</summary>
public interface IPlaybackDisplayRefreshRateConsumer
{
    void AttachPlaybackDisplayRefreshRateManager(PlaybackDisplayRefreshRateManager? manager);
}

/// <summary>Leases 120 Hz to a story with a high frame rate, and puts the earlier rate back when the lease ends.</summary>
public sealed class PlaybackDisplayRefreshRateManager(EngineHost host, IDisplayRefreshRateBackend? backend = null) : IDisposable
{
    public const float TargetRate = 120f;

    /// <summary>
    /// A reported rate may be slightly off its nominal value: 119.88 differs from 120 by 0.12 and
    /// counts as equal, while 90 does not.
    /// </summary>
    private const float ToleranceHz = 0.6f;
    private const double LowestHighFrameRate = 55;
    private const double SettleSeconds = 2;

    private readonly IDisplayRefreshRateBackend display = backend ?? new EngineQuestDisplayRefreshRateBackend(host);
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly CancellationTokenSource lifetime = new();
    /// <summary>
    /// Zero means that there is nothing to put back. A restore cancelled during its wait clears
    /// Owner but leaves this set, so Dispose can still ask for the rate.
    /// </summary>
    private float previousRate;

    public static PlaybackRefreshRatePreference RuntimePreference => PlaybackRefreshRatePreference.Prefer120Hz;

    /// <summary>The holder of the lease.</summary>
    public ProgressivePlaybackOwner Owner { get; private set; }

    public float RequestedRate { get; private set; }

    public float ActualRate { get; private set; }

    /// <summary>
    /// A restore sets this too, so true can mean that the earlier rate is back and not that 120 Hz
    /// was reached.
    /// </summary>
    public bool LastRequestVerified { get; private set; }

    private bool IsDisposed => lifetime.IsCancellationRequested;

    /// <summary>Ends any other lease, and answers whether the display now runs at 120 Hz for this owner.</summary>
    public async Task<bool> EnterAsync(
        ProgressivePlaybackOwner owner,
        double mediaFrameRate,
        PlaybackRefreshRatePreference preference,
        CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lifetime.Token);
        await gate.WaitAsync(linked.Token);
        try
        {
            (RequestedRate, LastRequestVerified) = (0, false);
            var mayRaise = preference == PlaybackRefreshRatePreference.Prefer120Hz;
            if (Owner != ProgressivePlaybackOwner.None)
            {
                // The same owner keeps its lease while the display is still at 120. Recording the
                // lease anew here would overwrite previousRate with 120 and lose the rate to
                // return to.
                if (mayRaise && Owner == owner && RunsAt(TargetRate))
                {
                    RequestedRate = TargetRate;
                    return LastRequestVerified = true;
                }

                await RestoreAsync(linked.Token);
            }

            var isWanted = mayRaise && owner == ProgressivePlaybackOwner.Vr180 && mediaFrameRate >= LowestHighFrameRate;
            // The reading comes first, so ActualRate is brought up to date even for a clip that
            // gets no lease. It must be positive, since RaiseAsync stores it as the rate to put
            // back and zero would mean none.
            return ReadActual() && isWanted && ActualRate > 0 && Supports(TargetRate) && await RaiseAsync(owner, linked.Token);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Changes nothing unless this owner holds the lease.</summary>
    public async Task ExitAsync(ProgressivePlaybackOwner owner, CancellationToken cancellationToken)
    {
        if (IsDisposed)
        {
            return;
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lifetime.Token);
        await gate.WaitAsync(linked.Token);
        try
        {
            if (Owner == owner && owner != ProgressivePlaybackOwner.None)
            {
                await RestoreAsync(linked.Token);
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>A development log line about the latest request, which this build never writes.</summary>
    public string DescribeRequest(ProgressivePlaybackOwner owner, double mediaFrameRate, string result) =>
        $"QORV_STREAM_REFRESH_REQUEST owner={owner.ToString().ToUpperInvariant()} " + FormattableString.Invariant(
            $"video_fps={mediaFrameRate:F3} requested_hz={RequestedRate:F2} actual_hz={ActualRate:F2} result={result}");

    public void Dispose()
    {
        if (previousRate > 0 && !RunsAt(previousRate) && Supports(previousRate))
        {
            display.TryRequest(previousRate);
        }

        (Owner, previousRate) = (ProgressivePlaybackOwner.None, 0);
        lifetime.Cancel();
    }

    private static bool Matches(float rate, float other) => Math.Abs(rate - other) <= ToleranceHz;

    private async Task<bool> RaiseAsync(ProgressivePlaybackOwner owner, CancellationToken token)
    {
        RequestedRate = TargetRate;
        if (!Matches(ActualRate, TargetRate) && !display.TryRequest(TargetRate))
        {
            return false;
        }

        (Owner, previousRate) = (owner, ActualRate);
        // The lease is recorded before this wait. On a timeout the answer is false, yet Owner
        // stays set, so a later exit still takes the request back.
        return LastRequestVerified = await WaitForRateAsync(TargetRate, token);
    }

    private async Task RestoreAsync(CancellationToken token)
    {
        // A request for 120 Hz that is still on its way would outlast the lease unless it is taken back.
        var target = previousRate;
        // Reading the earlier rate settles nothing unless that rate was itself 120. With 72
        // recorded and the rise pending, the display still reads 72, so isSettled is false and 72
        // is requested again.
        var isSettled = RunsAt(target) && Matches(target, TargetRate);
        (Owner, RequestedRate, LastRequestVerified) = (ProgressivePlaybackOwner.None, target, false);
        LastRequestVerified = isSettled || (Supports(target) && display.TryRequest(target) && await WaitForRateAsync(target, token));
        previousRate = 0;
    }

    private Task<bool> WaitForRateAsync(float rate, CancellationToken token) =>
        host.WaitUntilAsync(() => RunsAt(rate), SettleSeconds, token);

    private bool RunsAt(float rate) => ReadActual() && Matches(ActualRate, rate);

    private bool Supports(float rate) => display.TryGetSupported(out var rates) && rates.Any(supported => Matches(supported, rate));

    private bool ReadActual()
    {
        // When the reading fails, the last known rate is kept.
        var isKnown = display.TryGetActual(out var rate);
        ActualRate = isKnown ? rate : ActualRate;
        return isKnown;
    }
}
