using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Platform.Phone;
using Calderun.Runtime.Video;

namespace Calderun.Runtime.Phone.Playback;

// Renews the source before its address expires, and after the player has failed.
public sealed partial class PhonePlayback
{
    private const double FirstCheckSeconds = 3;
    private const double SecondsBetweenAttempts = 5;
    private const int MostAttempts = 3;

    private readonly MaintenanceSchedule maintenance = new(FirstCheckSeconds, SecondsBetweenAttempts);
    private readonly RecoveryAttempts maintenanceFailures = new(MostAttempts);
    private SourceRenewal? renewal;
    private bool recovering;

    /// <summary>Whether the source is being opened or renewed.</summary>
    public bool IsResolvingSource => !playbackTask.IsCompleted;

    /// <summary>For when the application comes back, by which time the address may have expired.</summary>
    public void CheckSourceSoon() => maintenance.CheckSoon(Now);

    // The repository is given to the shell after its parts are made. The phone's player recovers from an error on a fresh address.
    private SourceRenewal Renewal => renewal ??= new(Shell.Repository, Host, SourceTimeout, renewsOnPlayerError: true);

    private void ResetMaintenance()
    {
        recovering = false;
        maintenanceFailures.Reset();
        maintenance.Start(Now);
    }

    private void WatchSource()
    {
        if (State.HasError && (Source is null || maintenanceFailures.IsSpent))
        {
            Shell.LogFailure("video", State.Error);
            Interrupt();
            return;
        }

        if (recovering && State is { HasError: false, State: MobileVideoState.Ready })
        {
            recovering = false;
            maintenanceFailures.Reset();
        }

        if (Source is { } source && activeMedia is { } media && mediaRequest is { } request
            && !IsResolvingSource && maintenance.IsDue(Now)
            && Renewal.IsDue(source, playerFailed: State.HasError))
        {
            maintenance.Begin(Now);
            playbackTask = MaintainAsync(media, source, recover: State.HasError, request.Token);
        }
    }

    private async Task MaintainAsync(MediaDefinition media, ProgressivePlaybackSource current, bool recover, CancellationToken token)
    {
        if (recover)
        {
            recovering = true;
            maintenanceFailures.Take();
            if (Shell.Film.IsOpen)
            {
                Shell.SetStatus("Waiting for the connection…", "正在等待网络恢复…");
            }
        }

        try
        {
            await Renewal.RenewAsync(() => (media, current), renewed => Adopt(renewed, recover), token);
        }
        catch (Exception error) when (!token.IsCancellationRequested)
        {
            Shell.LogFailure("renew", error);
            if (error is ProgressivePlaybackException { Retryable: false } || (!recover && maintenanceFailures.Take()))
            {
                Interrupt();
            }
        }
        catch (Exception error) when (token.IsCancellationRequested)
        {
            // Other media has taken this one's place; a failure other than the cancellation is still told.
            if (error is not OperationCanceledException)
            {
                Shell.LogFailure("renew", error);
            }
        }
    }

    private Task Adopt(ProgressivePlaybackSource? renewed, bool recover)
    {
        if (!OpenFailed)
        {
            Source = renewed ?? throw MissingSource("MEDIA_STREAM_RENEWAL_SOURCE_MISSING", "The repository renewed no source.");
            video?.UpdateUrl(renewed.TemporaryUrl, recover);
            if (!recover)
            {
                maintenanceFailures.Reset();
            }
        }

        return Task.CompletedTask;
    }

    private void Interrupt() => FailPlayback("Playback interrupted. Tap Retry.", "播放中断，请重试。");
}
