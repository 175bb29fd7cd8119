using Calderun.Core.Application.Playback;
using Calderun.Engine.Video;

namespace Calderun.Runtime.Presence;

// Keeping the clip playing: through stalls, expiring addresses, player errors and the loss of focus.
public sealed partial class EnginePortalPresenceRuntime
{
    private const double StallSeconds = 0.5;
    private const double FreshnessCheckSeconds = 10;

    private bool resumeAfterFocusRecovery;
    private double nextFreshnessCheck;
    private long lastFrame = -1;
    private double lastFrameAt;

    private bool IsPreparedToResume => IsInteractionReady && (native?.IsPrepared ?? VideoPlayer?.IsPrepared ?? false);

    public void SuspendForFocusLoss()
    {
        if (!IsInteractionReady || (native is null && VideoPlayer is null))
        {
            return;
        }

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
        if (stream is null && native is null)
        {
            Resume();
        }
        else
        {
            Maintain("RESUME", "FOCUS_RESUME", ProgressivePlaybackState.RecoveringNetwork, ResumeProgressivePortalAsync);
        }
    }

    protected override void OnUpdate()
    {
        native?.RefreshSnapshot();
        WatchContinuity();
        var hasSource = native is not null || stream is { CanRecover: true };
        if (hasSource && native is not { IsRenewing: true } && stream is not { IsRenewing: true } && Now >= nextFreshnessCheck)
        {
            nextFreshnessCheck = Now + FreshnessCheckSeconds;
            var isDue = native?.RequiresRenewal ?? stream!.RequiresRenewal;
            Maintain("RENEWAL", "MANIFEST_RENEWAL", isDue ? ProgressivePlaybackState.RenewingManifest : null, EnsurePortalStreamFreshAsync);
        }
    }

    private void WatchContinuity()
    {
        if (VideoPlayer is not { IsPlaying: true } player || !IsInteractionReady || stream is null)
        {
            NoteFrame();
        }
        else if (player.Frame != lastFrame)
        {
            NoteFrame();
            ChangeOwnStatus(ProgressivePlaybackState.Buffering, ProgressivePlaybackState.ReadyPlaying);
        }
        else if (Now - lastFrameAt >= StallSeconds)
        {
            ChangeOwnStatus(ProgressivePlaybackState.ReadyPlaying, ProgressivePlaybackState.Buffering);
        }
    }

    private void NoteFrame() => (lastFrame, lastFrameAt) = (VideoPlayer?.Frame ?? -1, Now);

    private void ChangeOwnStatus(ProgressivePlaybackState from, ProgressivePlaybackState to)
    {
        if (status?.Current is { Owner: Owner } current && current.State == from)
        {
            EnterStatus(to);
        }
    }

    private Task EnsurePortalStreamFreshAsync(CancellationToken token) => native?.EnsureFreshAsync(token) ?? stream!.EnsureFreshAsync(token);

    private void OnPlayerError(VideoPlayer player, string code)
    {
        if (stream is { CanRecover: true, IsRenewing: false } session)
        {
            Maintain("RECOVERY", "PLAYER_RECOVERY", ProgressivePlaybackState.RecoveringNetwork, async token =>
            {
                await session.RecoverAsync(token);
                Host.Log.Info("QORV_STREAM_RECOVERY_PASS operation=PORTAL");
            });
        }
    }

    private async Task ResumeProgressivePortalAsync(CancellationToken token)
    {
        await EnsurePortalStreamFreshAsync(token);
        token.ThrowIfCancellationRequested();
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

    /// <summary>Runs work in the background. Given a state, it shows in the status as that wait, and then as its outcome.</summary>
    private void Maintain(string logName, string stage, ProgressivePlaybackState? shownAs, Func<CancellationToken, Task> work)
    {
        Host.Forget(RunAsync(shownAs is null ? null : status));

        async Task RunAsync(ProgressivePlaybackStatus? shownIn)
        {
            var sequence = shownIn?.Enter(Owner, shownAs!.Value, Now) ?? 0;
            try
            {
                await work(Lifetime);
                shownIn?.Complete(Owner, sequence, ProgressivePlaybackState.ReadyPlaying, Now);
            }
            catch (ProgressivePlaybackException failure)
            {
                shownIn?.Fail(Owner, sequence, Now, failure.Code, failure.Retryable);
                Host.Log.Error($"QORV_STREAM_{logName}_FAIL code={failure.Code} stage={stage} operation=PORTAL requestId={failure.RequestId}");
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                shownIn?.Fail(Owner, sequence, Now, "MEDIA_STREAM_INTERNAL", retryable: true);
                Host.Log.Error($"QORV_STREAM_{logName}_FAIL code=MEDIA_STREAM_INTERNAL operation=PORTAL");
            }
        }
    }
}
