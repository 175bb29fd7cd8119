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
    private bool recovering;

    /// <summary>Whether the source is being opened or renewed.</summary>
    public bool IsResolvingSource => !playbackTask.IsCompleted;

    /// <summary>For when the application comes back, by which time the address may have expired.</summary>
    public void CheckSourceSoon() => maintenance.CheckSoon(Now);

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
            && (State.HasError || source.RequiresRenewal(Shell.Repository.Clock.UtcNow)))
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
            var renewed = await ResolveSourceAsync(limit => Shell.Repository.RenewAsync(media, current, limit), token);
            if (!token.IsCancellationRequested && !OpenFailed)
            {
                Source = renewed;
                video?.UpdateUrl(renewed.TemporaryUrl, recover);
                if (!recover)
                {
                    maintenanceFailures.Reset();
                }
            }
        }
        catch (Exception error) when (!token.IsCancellationRequested)
        {
            Shell.LogFailure("renew", error);
            if (error is ProgressivePlaybackException { Retryable: false } || (!recover && maintenanceFailures.Take()))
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
