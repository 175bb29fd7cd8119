/*
 * Keeps a native session supplied while it plays: it replaces the signed address, seeks, and has
 * the player cache the next clip. EnsureFreshAsync renews when the source is due and RecoverAsync
 * renews regardless, both through RenewAsync, which swaps CurrentSource and passes the new address
 * to the player. SeekAsync makes the source fresh, sends the seek and then watches snapshots until
 * it has landed. Addresses and seeks go to the player with the link's generation.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Video.Native;

// Renewing the signed URL, seeking, and warming the cache with the next clip.
public sealed partial class Media3SurfacePlaybackSession
{
    private const string SeekInFlight = "A Media3 seek is already in flight.";
    private const double SeekSeconds = 8;
    private const double LongestPreCacheMs = 8000;

    private bool seekInFlight;

    public bool RequiresRenewal => CurrentSource is { } source && ExpiresSoon(source);

    public bool IsRenewing => renewal.IsRenewing;

    /// <summary>Renews a source that is about to expire. The player goes on undisturbed.</summary>
    public async Task EnsureFreshAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (RequiresRenewal)
        {
            await RenewAsync(force: false, cancellationToken);
        }
    }

    public async Task RecoverAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        await RenewAsync(force: true, cancellationToken);
    }

    /// <summary>Leaves the play intent alone. A second seek fails at once.</summary>
    public async Task SeekAsync(double seconds, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        if (seekInFlight)
        {
            throw new InvalidOperationException(SeekInFlight);
        }

        using var operation = Link(cancellationToken);
        // Set before the first await, so a second seek is refused even while this one is still
        // renewing the address.
        seekInFlight = true;
        try
        {
            await EnsureFreshAsync(operation.Token);
            // A tie goes to the even millisecond: 1.0625 s is 1062.5 ms and becomes 1062.
            await SeekPlayerAsync((long)Math.Round(seconds * 1000, MidpointRounding.ToEven), operation.Token);
        }
        finally
        {
            seekInFlight = false;
        }
    }

    public void PreCachePortalNext(ProgressivePlaybackSource? source, MediaDefinition media, double positionSeconds, double lengthSeconds)
    {
        // A source that is due for renewal is skipped here, not renewed.
        if (!IsPortal && source is { IsLocalDiagnostic: false } && !ExpiresSoon(source))
        {
            // A clip of 3 s asks for 3000 ms, and one of 20 s or of endless length for 8000.
            var lengthMs = double.IsInfinity(lengthSeconds) ? LongestPreCacheMs : Math.Min(LongestPreCacheMs, lengthSeconds * 1000);
            Player?.PreCachePortalNext(
                source.TemporaryUrl, CacheKeyOf(source, media), (long)(positionSeconds * 1000), (long)lengthMs, link.Generation);
        }
    }

    public void CancelPortalNext() => Player?.CancelPortalNext();

    private bool ExpiresSoon(ProgressivePlaybackSource source) => renewal.IsDue(source);

    private async Task RenewAsync(bool force, CancellationToken cancellationToken)
    {
        using var operation = Link(cancellationToken);
        await renewal.RenewAsync(
            () =>
            {
                // The need is judged again here, since CurrentSource may have changed between the
                // caller's check and this callback.
                if (!force && !RequiresRenewal)
                {
                    return null;
                }

                return media is not null && CurrentSource is not null
                    ? (media, CurrentSource)
                    : throw new InvalidOperationException("No Media3 STREAM source is active.");
            },
            renewed =>
            {
                // A missing result throws before the assignment, so the earlier source stays in
                // place.
                CurrentSource = renewed
                    ?? throw Media3Failure.Create(force ? "MEDIA3_RECOVERY_SOURCE_MISSING" : "MEDIA3_RENEWAL_SOURCE_MISSING");
                Player?.RenewUrl(renewed.TemporaryUrl, link.Generation);
                return Task.CompletedTask;
            },
            operation.Token);
    }

    private async Task SeekPlayerAsync(long targetMs, CancellationToken token)
    {
        // The count from before the request tells this seek from earlier ones: if it was 4,
        // arrival needs at least 5 and nothing pending.
        var earlierSeeks = link.Refresh(force: true).seekSequence;
        if (Player?.SeekTo(targetMs, link.Generation) != true)
        {
            // A failure that the player has reported takes precedence; otherwise a refusal, or
            // having no player, is reported as a seek in flight.
            link.ThrowIfFailed();
            throw new InvalidOperationException(SeekInFlight);
        }

        bool HasArrived()
        {
            var snapshot = link.Refresh(force: true);
            // Ends the wait at once on a player error, instead of after the full eight seconds.
            link.ThrowIfFailed();
            return snapshot.seekSequence > earlierSeeks && !snapshot.seekPending;
        }

        // Readers of the snapshot see the seek as pending even before the next refresh.
        Snapshot.seekPending = true;
        await host.NextFrame(token);
        if (!await host.WaitUntilAsync(HasArrived, SeekSeconds, token))
        {
            throw new TimeoutException("Media3 seek timed out.");
        }
    }

    private void StartSeekDiagnosticIfEnabled(MediaDefinition prepared)
    {
        var isPortalClip = Media3PresentationPolicy.ResolvePurpose(prepared.backendMediaRole, null) == Media3PresentationPurpose.Portal;
        if (Media3ExperimentSettings.AutoSeekDiagnostic && !(isPortalClip && Media3ExperimentSettings.AutoEnterStoryDiagnostic))
        {
            host.Forget(LogFailureAsync(RunSeekDiagnosticAsync(sessionLifetime.Token), "QORV_MEDIA3_SEEK_SEQUENCE"));
        }
    }

    private async Task RunSeekDiagnosticAsync(CancellationToken token)
    {
        double[] fractions = [0.15, 0.45, 0.8, 0.05];
        // With a duration of 0 the steps go to 1.2, 3.6, 6.4 and 0.4 s, so the last is a seek
        // backwards.
        var duration = Math.Max(Duration, 8);
        foreach (var fraction in fractions)
        {
            await host.DelayAsync(0.5, token);
            await SeekAsync(duration * fraction, token);
        }

        host.Log.Info($"QORV_MEDIA3_SEEK_SEQUENCE result=SUCCESS count={fractions.Length} "
            + $"cache_bytes={Snapshot.cacheBytes} range_requests={Snapshot.rangeRequests} network_bytes={Snapshot.networkBytes}");
    }
}
