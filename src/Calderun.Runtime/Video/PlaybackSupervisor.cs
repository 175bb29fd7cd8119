using Calderun.Core.Application.Playback;
using Calderun.Runtime.Video.Progressive;

namespace Calderun.Runtime.Video;

/// <summary>
/// Writes one owner's progress to the shared playback status, and runs the chores that the story and the portal have in common:
/// noticing stalls, renewing and recovering. Their failures end in the status and the log, and never reach the caller.
/// </summary>
public sealed class PlaybackSupervisor(Component runtime, ProgressivePlaybackOwner owner)
{
    private const double StallSeconds = 0.5;

    private long lastObservedFrame = -1;
    private double lastFrameAdvancedAt;
    private long? bufferingSequence;
    private ProgressivePlaybackState lastEntered;
    private bool isRecovering;
    private long? standingFailure;

    /// <summary>Without a status nothing is written, and every sequence is 0.</summary>
    public ProgressivePlaybackStatus? Status { get; set; }

    /// <summary>The current entry of the status, if it is this owner's.</summary>
    public ProgressivePlaybackStatusSnapshot? Current => Status?.Current is { } current && current.Owner == owner ? current : null;

    public int NetworkRecoveryCount { get; private set; }

    private string Operation => owner == ProgressivePlaybackOwner.Portal ? "PORTAL" : "STORY";

    // A portal loops for as long as the viewer stays, and its player runs on through a failed renewal: the next one can mend that.
    private bool IsBeyondRenewal => Current?.State == ProgressivePlaybackState.Failed
        && !(owner == ProgressivePlaybackOwner.Portal && lastEntered == ProgressivePlaybackState.RenewingManifest);

    private double Now => runtime.Host.Time.RealTime;

    public static string SafePlaybackFailureCode(Exception failure) => failure switch
    {
        ProgressivePlaybackException known => known.Code,
        TimeoutException => ProgressivePlaybackStatus.TimeoutCode,
        _ => "MEDIA_STREAM_PREPARE_FAILED",
    };

    public long Enter(ProgressivePlaybackState state)
    {
        lastEntered = state;
        return Status?.Enter(owner, state, Now) ?? 0;
    }

    public void Complete(long sequence) => Status?.Complete(owner, sequence, ProgressivePlaybackState.ReadyPlaying, Now);

    public void Fail(long sequence, string code, bool retryable = true) => Status?.Fail(owner, sequence, Now, code, retryable);

    /// <summary>
    /// Ends this owner's wait, if there is one, with what broke its preparation. A cancellation is no failure. A failure that the
    /// viewer is to answer outlasts <see cref="ReturnToIdle"/> until something else is entered: so does one that the wait's
    /// time-out already showed, also when the preparation was then called off because of it.
    /// </summary>
    public void FailPreparation(Exception failure, bool isForViewer = false)
    {
        if (failure is not OperationCanceledException && Current is { IsWaiting: true } waiting)
        {
            Fail(waiting.Sequence, SafePlaybackFailureCode(failure));
        }

        standingFailure = isForViewer && Current is { State: ProgressivePlaybackState.Failed } failed ? failed.Sequence : null;
    }

    /// <summary>
    /// Clears the status as playback ends. A failed preparation stands: it is undone on the way back to the person, where the status
    /// panel still has to tell the viewer of it and offer the retry.
    /// </summary>
    public void ReturnToIdle()
    {
        if (Current is not { State: ProgressivePlaybackState.Failed } failed || failed.Sequence != standingFailure)
        {
            Status?.Enter(ProgressivePlaybackOwner.None, ProgressivePlaybackState.Idle, Now);
        }
    }

    /// <summary>Takes back a status that the other owner left idle: stalls and errors are only written to one's own.</summary>
    public void ReclaimIfIdle()
    {
        if (Status?.Current.State == ProgressivePlaybackState.Idle)
        {
            Enter(ProgressivePlaybackState.ReadyPlaying);
        }
    }

    /// <summary>Alternates between playing and buffering, and leaves every other state alone but the time-out of that buffering.</summary>
    public void SetBuffering(bool isBuffering)
    {
        if (isBuffering && Current?.State == ProgressivePlaybackState.ReadyPlaying)
        {
            bufferingSequence = Enter(ProgressivePlaybackState.Buffering);
        }
        else if (!isBuffering && bufferingSequence is { } sequence)
        {
            bufferingSequence = null;
            Complete(sequence);
        }
    }

    /// <summary>
    /// Ends a buffering when the picture is held still, since it then waits for nothing and must not time out into a failure.
    /// A buffering that has already timed out stays failed until the picture moves again.
    /// </summary>
    public void EndBufferingWhileHeld()
    {
        if (bufferingSequence is { } sequence && Current is { State: ProgressivePlaybackState.Buffering } current
            && current.Sequence == sequence)
        {
            SetBuffering(false);
        }
    }

    /// <summary>Called every frame with the engine player's frame index: a picture that should move and does not is buffering.</summary>
    public void WatchFrames(long frame, bool shouldAdvance)
    {
        var hasAdvanced = frame != lastObservedFrame;
        if (hasAdvanced || !shouldAdvance)
        {
            (lastObservedFrame, lastFrameAdvancedAt) = (frame, Now);
        }

        if (!shouldAdvance)
        {
            EndBufferingWhileHeld();
        }
        else if (hasAdvanced || Now - lastFrameAdvancedAt >= StallSeconds)
        {
            SetBuffering(!hasAdvanced);
        }
    }

    /// <summary>
    /// Renews a source that is due, unless playback has failed or is being recovered: a fresh address does not revive a dead player.
    /// </summary>
    public Task RenewIfDueAsync(IStreamSession session, string failureLogKey) =>
        session.RequiresRenewal && !isRecovering && !IsBeyondRenewal
            ? RunAsync(ProgressivePlaybackState.RenewingManifest, session.EnsureFreshAsync, failureLogKey, "MANIFEST_RENEWAL")
            : Task.CompletedTask;

    /// <summary>Answers an error of the engine's player, if the session is able to. It waits its turn behind a renewal.</summary>
    public async Task RecoverAsync(ProgressiveVideoPlayerSession? session)
    {
        if (isRecovering || session is not { CanRecover: true })
        {
            return;
        }

        isRecovering = true;
        var hasRecovered = await RunAsync(
            ProgressivePlaybackState.RecoveringNetwork, session.RecoverAsync, "QORV_STREAM_RECOVERY_FAIL", "PLAYER_RECOVERY");
        isRecovering = false;
        if (hasRecovered)
        {
            NetworkRecoveryCount++;
            runtime.Host.Log.Info($"QORV_STREAM_RECOVERY_PASS operation={Operation}");
        }
    }

    /// <summary>
    /// Shows a waiting state for as long as some work runs under the runtime's lifetime, and answers whether it succeeded.
    /// </summary>
    public async Task<bool> RunAsync(ProgressivePlaybackState state, Func<CancellationToken, Task> work, string failureLogKey, string stage)
    {
        var sequence = Enter(state);
        try
        {
            await work(runtime.Lifetime);
            Complete(sequence);
            return true;
        }
        catch (Exception failure)
        {
            Report(failure, sequence, failureLogKey, stage, "MEDIA_STREAM_INTERNAL");
            return false;
        }
    }

    /// <summary>
    /// Fails a sequence and logs why. A failure without a safe code of its own gets the given one; a cancellation is none.
    /// </summary>
    public void Report(Exception failure, long sequence, string logKey, string stage, string fallbackCode)
    {
        if (failure is ProgressivePlaybackException known)
        {
            Fail(sequence, known.Code, known.Retryable);
            LogFailure(known, logKey, stage);
        }
        else if (failure is not OperationCanceledException)
        {
            Fail(sequence, fallbackCode);
            runtime.Host.Log.Error($"{logKey} code={fallbackCode} operation={Operation} exception_type={failure.GetType().Name}");
        }
    }

    /// <summary>A failure that wraps another names the other's type too.</summary>
    public void LogFailure(ProgressivePlaybackException failure, string logKey, string stage) =>
        runtime.Host.Log.Error($"{logKey} code={failure.Code} stage={stage} operation={Operation} requestId={failure.RequestId}"
            + (failure.InnerException is { } cause ? $" cause={cause.GetType().Name}" : ""));
}
