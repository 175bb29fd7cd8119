/*
 * Keeps a shown clip running after it has become ready. Each update refreshes the native snapshot,
 * reports frame progress to the supervisor and, when a check is due, starts a renewal; player
 * errors go to the supervisor's recovery. A loss of focus pauses picture and sound and notes
 * whether to resume, and ResumeAfterFocusRecovery acts on that note once a player is prepared.
 */
using Calderun.Core.Application.Playback;
using Calderun.Engine.Video;
using Calderun.Runtime.Video;

namespace Calderun.Runtime.Headset.Presence;

// Keeping the clip playing: through stalls, expiring addresses, player errors and the loss of focus.
public sealed partial class EnginePortalPresenceRuntime
{
    private const double FreshnessCheckSeconds = 10;

    private readonly MaintenanceSchedule freshnessChecks = new(FreshnessCheckSeconds, FreshnessCheckSeconds);
    private bool resumeAfterFocusRecovery;

    private bool IsPreparedToResume => IsInteractionReady && players.IsPrepared;

    public void SuspendForFocusLoss()
    {
        if (!IsInteractionReady || (players.Native is null && VideoPlayer is null))
        {
            return;
        }

        // Or-ed in, because a second loss of focus finds the player already paused and would
        // otherwise erase the note that it had been playing.
        resumeAfterFocusRecovery |= players.IsPlaying;
        if (players.Native is null)
        {
            VideoPlayer!.Pause();
        }
        else
        {
            players.Native.SuspendPresentationForFocusLoss();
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
        // Without a session there is nothing to renew, so play resumes directly. With one, the
        // source is first made fresh under the supervisor.
        if (players.Session is null)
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
        players.Native?.RefreshSnapshot();
        // Frames are expected to advance only for a streamed clip playing on the engine's player;
        // -1 stands for no player.
        supervisor.WatchFrames(
            VideoPlayer?.Frame ?? -1, shouldAdvance: IsInteractionReady && players is { Stream: not null, Engine.IsPlaying: true });
        var canRenew = players is { Native.IsRenewing: false } or { Stream: { CanRecover: true, IsRenewing: false } };
        if (canRenew && freshnessChecks.IsDue(Now))
        {
            freshnessChecks.Begin(Now);
            Host.Forget(supervisor.RenewIfDueAsync(players.Session!, "QORV_STREAM_RENEWAL_FAIL"));
        }
    }

    private void OnPlayerError(VideoPlayer player, string code) => Host.Forget(supervisor.RecoverAsync(players.Stream));

    private async Task ResumeProgressivePortalAsync(CancellationToken token)
    {
        await players.EnsureFreshAsync(token);
        token.ThrowIfCancellationRequested();
        // Checked again, since the clip may have been released during the await.
        if (IsPreparedToResume)
        {
            Resume();
        }
    }

    private void Resume()
    {
        players.Play();
        audio.Resume();
    }
}
