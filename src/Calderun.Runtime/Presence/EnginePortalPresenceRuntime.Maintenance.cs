/*
 * Pauses a portal clip when focus is lost, resumes it afterwards, and keeps its stream alive on
 * each update. SuspendForFocusLoss records whether the clip was playing, and
 * ResumeAfterFocusRecovery acts on that record once a player is prepared, freshening the address
 * first when there is a session. A native session takes precedence over VideoPlayer wherever both
 * could serve. The supervisor runs the recoveries and renewals as tasks that are not awaited here.
 */
using Calderun.Core.Application.Playback;
using Calderun.Engine.Video;
using Calderun.Runtime.Video;

namespace Calderun.Runtime.Presence;

// Keeping the clip playing: through stalls, expiring addresses, player errors and the loss of focus.
public sealed partial class EnginePortalPresenceRuntime
{
    private const double FreshnessCheckSeconds = 10;

    private bool resumeAfterFocusRecovery;
    private double nextFreshnessCheck;

    private IStreamSession? Session => (IStreamSession?)native ?? stream;

    private bool IsPreparedToResume => IsInteractionReady && (native?.IsPrepared ?? VideoPlayer?.IsPrepared ?? false);

    public void SuspendForFocusLoss()
    {
        if (!IsInteractionReady || (native is null && VideoPlayer is null))
        {
            return;
        }

        // Or-ing keeps an earlier true: a second loss of focus before the resume finds the clip
        // already paused, and plain assignment would forget that it had been playing.
        resumeAfterFocusRecovery |= native?.IsPlaying ?? VideoPlayer!.IsPlaying;
        if (native is null)
        {
            VideoPlayer!.Pause();
        }
        else
        {
            native.SuspendPresentationForFocusLoss();
        }

        audio.Pause();
    }

    /// <summary>A player that is not prepared yet stays due to resume at a later call.</summary>
    public void ResumeAfterFocusRecovery()
    {
        if (!resumeAfterFocusRecovery || !IsPreparedToResume)
        {
            return;
        }

        resumeAfterFocusRecovery = false;
        if (Session is null)
        {
            Resume();
        }
        else
        {
            Host.Forget(supervisor.RunAsync(
                ProgressivePlaybackState.RecoveringNetwork, ResumeProgressivePortalAsync, "QORV_STREAM_RESUME_FAIL", "FOCUS_RESUME"));
        }
    }

    protected override void OnUpdate()
    {
        native?.RefreshSnapshot();
        supervisor.WatchFrames(
            VideoPlayer?.Frame ?? -1, shouldAdvance: IsInteractionReady && stream is not null && VideoPlayer is { IsPlaying: true });
        var hasSource = native is not null || stream is { CanRecover: true };
        // The source test guarantees that Session is not null below. A renewal in progress holds
        // back the next check, and otherwise checks start at least ten seconds apart.
        if (hasSource && native is not { IsRenewing: true } && stream is not { IsRenewing: true } && Now >= nextFreshnessCheck)
        {
            nextFreshnessCheck = Now + FreshnessCheckSeconds;
            Host.Forget(supervisor.RenewIfDueAsync(Session!, "QORV_STREAM_RENEWAL_FAIL"));
        }
    }

    private void OnPlayerError(VideoPlayer player, string code) => Host.Forget(supervisor.RecoverAsync(stream));

    private async Task ResumeProgressivePortalAsync(CancellationToken token)
    {
        await Session!.EnsureFreshAsync(token);
        token.ThrowIfCancellationRequested();
        // Tested again because the player or the interaction state may have changed during the
        // await.
        if (IsPreparedToResume)
        {
            Resume();
        }
    }

    private void Resume()
    {
        if (native is null)
        {
            VideoPlayer?.Play();
        }
        else
        {
            native.Play();
        }

        audio.Resume();
    }
}
