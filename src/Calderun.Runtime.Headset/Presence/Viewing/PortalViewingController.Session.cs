/*
 * Runs one portal session as a single async loop: RunAsync quiets the speculative preloader, then
 * calls PlayNextClipAsync until that gives a reason to stop. Each turn reads the admitted pool,
 * reserves a candidate, opens it and watches it frame by frame in SuperviseAsync, which also has
 * the reserved next clip prepared. SafeStatus is both the viewer's message and the loop's stop
 * flag, so a text in it ends the feed. The public methods steer the loop from outside through the
 * session's token, decoderEnded and the play intent. However the loop ends, FinishAsync hands the
 * film over or returns to the person.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.PortalViewing;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Presence.Viewing;

// The loop of one session: clip after clip, and then the way out.
public sealed partial class PortalViewingController
{
    private const string NothingLeft = "Portal: no more playable videos / 暂无更多可播放视频";
    private const string PlaybackUnavailable = "Portal: playback unavailable";
    private const string AccountUnavailable = "Portal: account session unavailable";
    private const double PrepareNextAfterSeconds = 0.75;
    /// <summary>
    /// Counted only while the viewer is there, has input and the picture is not advancing, so a
    /// paused clip may wait for any length of time.
    /// </summary>
    private const double StallSeconds = 30;
    private const double PreloadDrainSeconds = 30;

    private async Task RunAsync(PortalViewingSession run)
    {
        // The feed prepares its own next clip, and must not share the network with guesses at the next person.
        var wasPreloading = preload is { Enabled: true };
        // Switched off before the wait, so that no new guess starts while the last one drains.
        preload?.Enabled = false;
        try
        {
            // A missing preloader counts as idle.
            if (!await Host.WaitUntilAsync(() => preload is not { IsTaskActive: true }, PreloadDrainSeconds, run.Token))
            {
                throw new TimeoutException("Speculative preload did not retire.");
            }

            while (SafeStatus.Length == 0)
            {
                SafeStatus = await PlayNextClipAsync(run) ?? "";
            }
        }
        catch (QuestAccountApiException failure) when (failure.StatusCode == 401)
        {
            SafeStatus = AccountUnavailable;
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            // Cancellation is left out of the filter: it passes on with SafeStatus still empty, so
            // a plain exit ends as Idle, not Failed, unless the way out itself fails.
            SafeStatus = "Portal unavailable / Portal 暂不可用";
            Host.Log.Warning($"QORV_PORTAL failure={failure.GetType().Name}");
        }
        finally
        {
            await FinishAsync(run);
            preload?.Enabled = wasPreloading;
        }
    }

    /// <summary>Answers why the feed cannot go on, or null when it can.</summary>
    private async Task<string?> PlayNextClipAsync(PortalViewingSession run)
    {
        await WaitForViewerAsync(run.Token);
        // Must come before Reserve, because the sequence starts with an empty pool.
        run.Admit(await admission.ReadPoolAsync(Options.Scope, run.Token));
        if (run.Sequence.Reserve() is not { } candidate)
        {
            return NothingLeft;
        }

        var attempt = await OpenAsync(candidate, run.PoolEpoch);
        if (!attempt.Opened)
        {
            nextClip.RetirePlaybackSession(candidate.Experience);
            return Drop(run, candidate, PortalViewingFailurePolicy.Classify(attempt.Error));
        }

        run.Sequence.Commit(candidate);
        run.Current = candidate;
        // The result is not needed here: FollowViewer finds the reservation as
        // ReservedNextCandidate and has it prepared while this clip plays.
        run.Sequence.Reserve();
        if (!await SuperviseAsync(run))
        {
            return Drop(run, candidate, PortalViewingFailureKind.Technical);
        }

        run.Budget.CompleteClip();
        return null;
    }

    private async Task WaitForViewerAsync(CancellationToken token)
    {
        await Host.WaitUntilAsync(() => IsEligible && HasInput, token);
        State = PortalViewingState.Loading;
    }

    private async Task<PortalViewingOpenResult> OpenAsync(PortalViewingCandidate candidate, CancellationToken token)
    {
        await WaitForViewerAsync(token);
        story.PortalViewingExperience = candidate.Experience;
        story.ReservePortalClip(candidate.Id, await nextClip.TakeAsync(candidate, token));
        // Taking the prepared clip may last long enough for the viewer to leave, so presence is
        // checked again right before opening.
        await WaitForViewerAsync(token);

        // Only now: until it is replaced, the film before may still reach its end.
        decoderEnded = false;
        var attempt = await bootstrap.OpenPortalViewingAttemptAsync(candidate.Id, token);
        // An open that finishes after cancellation must not be committed as the current film.
        token.ThrowIfCancellationRequested();
        return attempt;
    }

    /// <summary>
    /// An identity failure ends the feed at once, without asking the budget. Other kinds first
    /// strike the film from the sequence in their own way, then the budget decides: null goes on to
    /// another film, a text stops the loop.
    /// </summary>
    private static string? Drop(PortalViewingSession run, PortalViewingCandidate candidate, PortalViewingFailureKind failure)
    {
        switch (failure)
        {
            case PortalViewingFailureKind.IdentityUnavailable:
                return AccountUnavailable;
            case PortalViewingFailureKind.EntitlementDenied:
                run.Sequence.Exclude(candidate);
                break;
            default:
                run.Sequence.Reject(candidate);
                break;
        }

        return run.Budget.ContinueAfter(failure) ? null : PlaybackUnavailable;
    }

    /// <summary>Watches over a clip until it is over. Answers false when it had to be given up.</summary>
    private async Task<bool> SuperviseAsync(PortalViewingSession run)
    {
        // The play intent starts as true because an opened clip is taken to be playing. If the
        // viewer is away on the first frame, FollowViewer sees the difference and asks for a
        // pause.
        clock.Reset();
        (notRunningSince, lastPlayIntent) = (null, true);
        var stalled = false;
        for (; !decoderEnded && !HasRunItsLength(); await Host.NextFrame(run.Token))
        {
            var isRunning = IsEligible && !story.IsSeeking && story.ActualPlaybackRunning;
            FollowViewer(run, isRunning);
            stalled = HasStalled(isRunning);
            // An End of zero or less sets no limit. It counts only with input and a running
            // picture, so a clip is not cut during a seek or under a system dialog.
            if (stalled || (HasInput && isRunning && story.PortalViewingClip.End is var end and > 0 && story.CurrentTime >= end))
            {
                break;
            }
        }

        if (!decoderEnded)
        {
            story.TrySetPlaying(false);
        }

        lastPlayIntent = false;
        return !stalled;
    }

    private bool HasRunItsLength() =>
        HasInput && Options.Duration != PortalDuration.FullVideo && clock.Elapsed >= story.PortalViewingClip.Length;

    private void FollowViewer(PortalViewingSession run, bool isRunning)
    {
        clock.Sample(Host.Time.RealTime, isRunning);
        if (HasInput && isRunning && clock.Elapsed >= PrepareNextAfterSeconds)
        {
            // Reached on every later frame of the clip, so Begin has to bear repeated calls. The
            // pool's token stops the preparation when the pool changes.
            nextClip.Begin(run.Sequence.ReservedNextCandidate, run.PoolEpoch);
        }

        State = IsEligible ? PortalViewingState.Playing : PortalViewingState.Paused;
        // lastPlayIntent changes only when the story accepts a request, so a refused one is tried
        // again on the next frame.
        if (lastPlayIntent != IsEligible)
        {
            RequestPlaying(IsEligible);
        }
    }

    private bool HasStalled(bool isRunning)
    {
        var now = Host.Time.RealTime;
        // Keeps the first moment of a standstill and forgets it as soon as the picture runs or the
        // viewer is away. Standing still since 100, a clip is kept at 130 and given up just after;
        // a Failed player state gives it up at once.
        notRunningSince = HasInput && IsEligible && !isRunning ? notRunningSince ?? now : null;
        return notRunningSince is { } since
            && (now - since > StallSeconds || bootstrap.PlaybackStatus.Current.State == ProgressivePlaybackState.Failed);
    }

    private async Task FinishAsync(PortalViewingSession run)
    {
        State = PortalViewingState.Exiting;
        // Hands the flag back unchanged, so a requested handover survives while the token is
        // cancelled for endings that came from within the loop.
        run.End(run.HandoffRequested);
        nextClip.Cancel(retire: true);
        admission.ForgetSubscriptions();
        EndedAsContinue = await TryHandOverAsync(run);
        if (!EndedAsContinue)
        {
            await ReturnToPersonAsync();
            // Needs the story's experience, so it must run before that is cleared.
            nextClip.RetirePlaybackSession(story.PortalViewingExperience);
        }

        (story.Origin, story.PortalViewingExperience, story.PortalViewingCanPresent) = (PlaybackOrigin.Normal, null, null);
        // Cleared before Dispose, so that Exit can no longer cancel a token source that is gone.
        session = null;
        if (EndedAsContinue)
        {
            bootstrap.Node.Get<QuestWatchHistoryRuntime>()?.ContinueExistingViewing(run.Current!.Experience);
        }

        run.Dispose();
        // Decided last, because a failed handover or return also writes SafeStatus.
        State = SafeStatus.Length == 0 ? PortalViewingState.Idle : PortalViewingState.Failed;
    }

    private async Task<bool> TryHandOverAsync(PortalViewingSession run)
    {
        // Passed on as a delegate, because during the handover Exit may withdraw the request or
        // the film may reach its end.
        bool IsWanted() => run.HandoffRequested && !IsDestroyed && !decoderEnded;
        try
        {
            return IsWanted() && await bootstrap.ContinuePortalViewingAsync(IsWanted);
        }
        catch (Exception failure)
        {
            // Swallowed so that the rest of FinishAsync still runs; the false answer then leads to
            // the ordinary return.
            Host.Absorbed("QORV_PORTAL_RECOVERY", "hand_over", failure);
            SafeStatus = "Portal recovery unavailable";
            return false;
        }
    }

    private async Task ReturnToPersonAsync()
    {
        try
        {
            await (IsDestroyed ? Task.CompletedTask : bootstrap.ExitPortalViewingAsync());
        }
        catch (Exception failure)
        {
            Host.Absorbed("QORV_PORTAL_RECOVERY", "return", failure);
            SafeStatus = "Portal recovery unavailable / 返回暂不可用";
        }
    }
}
