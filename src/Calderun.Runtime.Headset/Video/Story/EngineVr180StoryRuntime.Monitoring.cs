using Calderun.Core.Application.Playback;
using Calderun.Engine.Video;
using Calderun.Platform.Video;
using Calderun.Runtime.Video;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Video.Story;

// Watching the players for stalls, errors and the end, and holding the story while nobody can see it.
public sealed partial class EngineVr180StoryRuntime
{
    private const double UpkeepSeconds = 1;

    private readonly MaintenanceSchedule upkeepSchedule = new(UpkeepSeconds, UpkeepSeconds);
    private Task upkeep = Task.CompletedTask;
    private bool decoderEndObserved;
    private bool isMounted = true;
    private bool resumeAfterFocusRecovery;

    /// <summary>Raised once for each preparation, on either player, when the decoder reaches the end.</summary>
    public event Action? DecoderEndObserved;

    protected override void OnEnable()
    {
        isMounted = Headset?.IsUserPresent ?? true;
        Headset?.Mounted += OnMounted;
        Headset?.Unmounted += OnUnmounted;
    }

    protected override void OnDisable()
    {
        Headset?.Mounted -= OnMounted;
        Headset?.Unmounted -= OnUnmounted;
    }

    protected override void OnUpdate()
    {
        // The portal clears the status when it goes, which is after the story has begun.
        if (HasBeenShown)
        {
            supervisor.ReclaimIfIdle();
        }

        if (players.Native is { } native)
        {
            WatchNativePlayer(native);
        }
        else
        {
            supervisor.WatchFrames(players.FrameToken, shouldAdvance: IsPlaying && HasValidFrame && !IsSeeking);
        }

        CloseOverdueSeek();

        // A preparation or a seek owns the status until it ends, and a renewal would hide their outcome.
        if (players.Session is { } session && HasValidFrame && !IsSeeking && upkeep.IsCompleted
            && upkeepSchedule.IsDue(Host.Time.RealTime))
        {
            upkeepSchedule.Begin(Host.Time.RealTime);
            upkeep = supervisor.RenewIfDueAsync(session, "QORV_STREAM_MAINTENANCE_FAIL");
        }
    }

    protected override void OnApplicationFocus(bool focused) => TryResumeAfterFocusRecovery();

    protected override void OnApplicationPause(bool paused) => ReconcileSuspension();

    private void WatchNativePlayer(Media3SurfacePlaybackSession native)
    {
        native.RefreshSnapshot();
        IsSeeking = streamSeekInFlight || native.IsSeeking;
        var snapshot = native.Snapshot;
        if (!string.IsNullOrEmpty(snapshot.errorCode))
        {
            ReportNativeError(snapshot.errorCode);
        }
        else if (snapshot.state is Media3States.Buffering or Media3States.Playing or Media3States.Ready)
        {
            FollowNativeBuffering(snapshot);
        }
        else if (snapshot.state == Media3States.Ended && HasBeenShown && native.CurrentSource is not null)
        {
            ObserveDecoderEnd();
        }
    }

    // A paused player that has run dry reports buffering too, but the viewer is not kept waiting by it.
    private void FollowNativeBuffering(Media3Snapshot snapshot)
    {
        if (snapshot.playRequested)
        {
            supervisor.SetBuffering(snapshot.state == Media3States.Buffering);
        }
        else
        {
            supervisor.EndBufferingWhileHeld();
        }
    }

    // A preparation and a seek report the player's errors themselves.
    private void ReportNativeError(string code)
    {
        if (supervisor.Current is { State: ProgressivePlaybackState.ReadyPlaying or ProgressivePlaybackState.Buffering } current)
        {
            supervisor.Report(Media3Failure.Create(code), current.Sequence, "QORV_STREAM_PLAYBACK_FAIL", "PLAYBACK", code);
        }
    }

    private void ObserveDecoderEnd()
    {
        if (!decoderEndObserved)
        {
            decoderEndObserved = true;
            DecoderEndObserved?.Invoke();
        }
    }

    private void OnLoopPointReached(VideoPlayer player)
    {
        // Playing on after a seek to the very end would start the story over.
        resumeAfterSeek = false;
        ObserveDecoderEnd();
        Host.Log.Info("QORV_PHASE03_STORY_COMPLETED");
        if (!IsPortalViewing)
        {
            PlaybackCompleted?.Invoke();
        }
    }

    private void OnPlayerError(VideoPlayer player, string code)
    {
        if (!IsSeeking && !streamSeekInFlight)
        {
            Host.Forget(supervisor.RecoverAsync(players.Stream));
        }
    }

    private void OnMounted()
    {
        isMounted = true;
        ReconcileSuspension();
    }

    private void OnUnmounted()
    {
        isMounted = false;
        ReconcileSuspension();
    }

    private void ReconcileSuspension()
    {
        var isSuspended = Host.IsPaused || !isMounted;
        if (players.Native is { } native)
        {
            native.SetApplicationSuspended(isSuspended);
        }
        else if (isSuspended)
        {
            SuspendForFocusLoss();
        }
        else
        {
            TryResumeAfterFocusRecovery();
        }
    }

    // Neither a seek that ends during the suspension nor a play that still waits for its renewal may start the story behind the
    // viewer's back: the wish is kept for the resume instead.
    private void SuspendForFocusLoss()
    {
        resumeAfterFocusRecovery |= IsPlayRequested;
        resumeAfterSeek = false;
        Pause();
    }

    private void TryResumeAfterFocusRecovery()
    {
        if (resumeAfterFocusRecovery && Host.IsFocused && !Host.IsPaused && isMounted && MayPresent && TrySetPlaying(true))
        {
            resumeAfterFocusRecovery = false;
        }
    }
}
