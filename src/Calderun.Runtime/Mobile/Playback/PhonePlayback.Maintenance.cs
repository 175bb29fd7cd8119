/*
 * Keeps the playing source usable by fetching a new address when the old one nears its expiry or
 * the player reports an error. WatchSource is the periodic check: it gives up, notes a completed
 * recovery, or starts MaintainAsync as the playback task. MaintainAsync renews through the
 * repository and passes the new address to the player. Routine renewals and recoveries share one
 * failure count, and Interrupt ends playback when it runs out.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Mobile.Playback;

// Renews the source before its address expires, and after the player has failed.
public sealed partial class PhonePlayback
{
    private const float FirstCheckSeconds = 3;
    private const float SecondsBetweenAttempts = 5;
    private const int MostAttempts = 3;

    private static readonly TimeSpan RenewalMargin = ProgressivePlaybackSource.RenewalMargin;

    private float nextMaintenance;
    private int maintenanceFailures;
    /// <summary>
    /// Stays set from the start of a recovery until the player is Ready without an error.
    /// </summary>
    private bool recovering;

    /// <summary>Whether the source is being opened or renewed.</summary>
    public bool IsResolvingSource => !playbackTask.IsCompleted;

    /// <summary>For when the application comes back, by which time the address may have expired.</summary>
    public void CheckSourceSoon() => nextMaintenance = Now;

    private void ResetMaintenance() => (maintenanceFailures, recovering, nextMaintenance) = (0, false, Now + FirstCheckSeconds);

    private void WatchSource()
    {
        // Without a source there is nothing to renew, so an error then ends playback at once.
        if (State.HasError && (Source is null || maintenanceFailures >= MostAttempts))
        {
            Shell.LogFailure("video", State.Error);
            Interrupt();
            return;
        }

        // A new address alone does not prove a recovery; only a player that is Ready again clears
        // the count.
        if (recovering && State is { HasError: false, State: MobileVideoState.Ready })
        {
            (recovering, maintenanceFailures) = (false, 0);
        }

        if (Source is { } source && activeMedia is { } media && mediaRequest is { } request
            && !IsResolvingSource && Now >= nextMaintenance
            && (State.HasError || source.RequiresRenewal(Shell.Repository.Clock.UtcNow, RenewalMargin)))
        {
            // Set before the attempt starts, so attempts begin at least five seconds apart unless
            // CheckSourceSoon brings the next one forward.
            nextMaintenance = Now + SecondsBetweenAttempts;
            playbackTask = MaintainAsync(media, source, recover: State.HasError, request.Token);
        }
    }

    private async Task MaintainAsync(MediaDefinition media, ProgressivePlaybackSource current, bool recover, CancellationToken token)
    {
        if (recover)
        {
            recovering = true;
            // Counted at the start, because the address may be renewed and the player still fail.
            maintenanceFailures++;
            if (Shell.Film.IsOpen)
            {
                Shell.SetStatus("Waiting for the connection…", "正在等待网络恢复…");
            }
        }

        try
        {
            var renewed = await ResolveSourceAsync(limit => Shell.Repository.RenewAsync(media, current, limit), token);
            // Other media may have been chosen during the await, and its source must not be
            // overwritten with this one.
            if (!token.IsCancellationRequested && !OpenFailed)
            {
                Source = renewed;
                video?.UpdateUrl(renewed.TemporaryUrl, recover);
                // A routine success clears the count, while a recovery keeps it until WatchSource
                // sees the player Ready.
                maintenanceFailures = recover ? maintenanceFailures : 0;
            }
        }
        catch (Exception error) when (!token.IsCancellationRequested)
        {
            Shell.LogFailure("renew", error);
            // A recovery was counted above, so only routine renewals add to the count here. An
            // error that is not retryable interrupts at the first failure.
            if (error is ProgressivePlaybackException { Retryable: false } || (!recover && ++maintenanceFailures >= MostAttempts))
            {
                Interrupt();
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Other media has taken this one's place.
        }
    }

    private void Interrupt() => FailPlayback("Playback interrupted. Tap Retry.", "播放中断，请重试。");
}
