/*
 * Detaches the video surface from the player on focus loss or application suspension, and attaches
 * a new one once the headset session is focused again. Session state changes and
 * SetApplicationSuspended both lead to SuspendPresentationForFocusLoss or ResumeIfDue, while the
 * decoder handoff runs the same detach and attach steps in one go. Suspend keeps the running
 * detach as a task, which a resume or rebuild must await before it makes a new layer. Link
 * generations tell a late detach whether the layer is still its own to release.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Platform.Video;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Video.Native;

// Giving the surface back while nobody looks, and taking a new one afterwards. The player, its source and its position stay.
public sealed partial class Media3SurfacePlaybackSession
{
    private const double ResumeDelaySeconds = 3;
    private const double ReattachedFrameSeconds = 5;
    private const double HandoffFrameSeconds = 8;

    // Each suspension, resume, rebuild and retirement cancels the one before, so only one of them ever acts on the layer.
    private CancellationTokenSource presentationOperation = new();
    private Task detach = Task.CompletedTask;
    private bool presentationSuspended;
    private bool applicationSuspended;
    /// <summary>
    /// Carries the wish to play across a suspension: Play sets it when it cannot reach the player,
    /// Pause clears it, and the resume reads it once the new surface is attached.
    /// </summary>
    private bool resumeAfterPresentationRecovery;

    private bool HasStream => Player is not null && CurrentSource is not null;

    private bool IsResumeDue =>
        presentationSuspended && !applicationSuspended && HasStream && host.SessionState.Current == QorvOpenXrSessionState.Focused;

    public void SuspendPresentationForFocusLoss()
    {
        if (disposed)
        {
            return;
        }

        // Runs even when already suspended, because a resume may be waiting out its delay and has
        // to be stopped.
        Cancellation.Supersede(ref presentationOperation);
        if (presentationSuspended)
        {
            return;
        }

        // The wish is read before Suspend, whose Pause sets both wish fields to false, and is
        // written back afterwards. A video that was playing thus has true in both and restarts on
        // resume.
        var snapshot = link.Refresh(force: true);
        var wantedPlayback = requestedPlaybackState ?? (snapshot.playing || snapshot.playRequested);
        Suspend();
        requestedPlaybackState = resumeAfterPresentationRecovery = wantedPlayback;
        ObserveCleanup(detach);
    }

    public void SetApplicationSuspended(bool suspended)
    {
        if (disposed || suspended == applicationSuspended)
        {
            return;
        }

        applicationSuspended = suspended;
        if (suspended)
        {
            SuspendPresentationForFocusLoss();
        }
        else
        {
            ResumeIfDue();
        }
    }

    public async Task ResumePresentationAfterFocusAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsResumeDue)
        {
            return;
        }

        using var operation = BeginPresentationOperation(cancellationToken);
        var token = operation.Token;
        await detach.WaitAsync(token);
        await host.DelayAsync(ResumeDelaySeconds, token);
        // Up to this point a cancelled resume leaves the session suspended, so the next
        // ResumeIfDue can start again.
        presentationSuspended = false;
        await AttachNewSurfaceAsync(token);
        ApplyVisibility();
        if (resumeAfterPresentationRecovery)
        {
            await link.AwaitOperationAsync(Player!.RequestResumeAfterSurface(link.Generation), token);
        }

        // Without a wish to play, the first frame on the new surface is enough; otherwise the
        // player must also report that it is playing.
        await WaitForSurfaceFrameAsync(
            snapshot => snapshot.playing || !resumeAfterPresentationRecovery,
            ReattachedFrameSeconds,
            "MEDIA3_SURFACE_REATTACH_FIRST_FRAME_TIMEOUT",
            token);
        resumeAfterPresentationRecovery = false;
    }

    /// <summary>Moves a story to a new surface once the portal's decoder is gone. It is left paused.</summary>
    public async Task RebuildPresentationAfterDecoderHandoffAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsPortal || !HasStream)
        {
            return;
        }

        using var operation = BeginPresentationOperation(cancellationToken);
        var token = operation.Token;
        link.Refresh(force: true);
        Suspend();
        await detach.WaitAsync(token);
        await LetCompositorCatchUpAsync(token);
        await AttachNewSurfaceAsync(token);
        await WaitForSurfaceFrameAsync(
            snapshot => snapshot.prepared, HandoffFrameSeconds, "MEDIA3_DECODER_HANDOFF_FIRST_FRAME_TIMEOUT", token);
        // The flag falls only after the first frame, so ApplyVisibility keeps the layer hidden
        // while the new surface is still empty.
        presentationSuspended = false;
        ApplyVisibility();
        host.Log.Info($"QORV_MEDIA3_DECODER_HANDOFF purpose={purpose} generation={link.Generation} "
            + $"position_ms={Snapshot.positionMs} codec={LogWord.Of(Snapshot.codecName)} "
            + $"codec_creates={Snapshot.codecCreateCount} surface_first_frame=true "
            + $"surface_creates={layer.SurfaceCreateCount} surface_releases={layer.SurfaceReleaseCount} "
            + "foreground_decoder_released=true result=READY");
    }

    private void OnSessionStateChanged(QorvOpenXrSessionStateChange change)
    {
        if (HasStream && QorvOpenXrSessionStateSignal.LostVisibility(change))
        {
            SuspendPresentationForFocusLoss();
        }
        else if (change.Previous != QorvOpenXrSessionState.Focused)
        {
            ResumeIfDue();
        }
    }

    private void ResumeIfDue()
    {
        if (IsResumeDue)
        {
            ObserveCleanup(ResumePresentationAfterFocusAsync(CancellationToken.None));
        }
    }

    /// <summary>
    /// The returned source is cancelled by the caller's token, by the next presentation operation,
    /// or by a prepare, reset or disposal. The caller disposes of it.
    /// </summary>
    private CancellationTokenSource BeginPresentationOperation(CancellationToken token)
    {
        Cancellation.Supersede(ref presentationOperation);
        return CancellationTokenSource.CreateLinkedTokenSource(token, sessionLifetime.Token, presentationOperation.Token);
    }

    private void Suspend()
    {
        presentationSuspended = true;
        Pause();
        HideLayer();
        detach = DetachSurfaceAsync();
    }

    private async Task DetachSurfaceAsync()
    {
        // A retirement or a new source may begin another generation during the await. If 4 was
        // captured and the link has moved on to 5, the layer is left alone, since it then belongs
        // to the newer work.
        var generation = link.Generation;
        if (Player is { } player && layer.Surface is not null)
        {
            // The player lets go before the layer is released. No token cuts this short, since a
            // later resume waits for it to finish.
            await link.AwaitOperationAsync(player.RequestDetachSurface(generation), CancellationToken.None);
        }

        if (!disposed && generation == link.Generation)
        {
            link.Fence.TryDetach(generation);
            layer.Release(generation);
        }
    }

    private async Task AttachNewSurfaceAsync(CancellationToken token)
    {
        EnsureLayer();
        var surface = await layer.WaitForSurfaceAsync(token);
        await link.AwaitOperationAsync(Player!.RequestSetSurface(surface, link.Generation), token);
        // Recorded only after the player has taken the surface; until then Play stores its wish
        // instead of calling the player.
        link.AttachSurface(link.Generation);
    }

    private async Task WaitForSurfaceFrameAsync(
        Func<Media3Snapshot, bool> isReady, double seconds, string timeoutCode, CancellationToken token)
    {
        if (!await host.WaitUntilAsync(() => link.Refresh(force: true).surfaceFirstFrame && isReady(Snapshot), seconds, token))
        {
            throw Media3Failure.Create(timeoutCode);
        }
    }
}
