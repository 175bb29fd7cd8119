using Calderun.Core.Application.Playback;
using Calderun.Core.Application.Player;
using Calderun.Engine.Video;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Headset.Video.Story;

// Playing, pausing, seeking and retrying a prepared story.
public sealed partial class EngineVr180StoryRuntime
{
    private const double SeekWatchdogSeconds = 3;

    // Grows with every play, pause and stop, so that a play which had to wait for a renewal can tell that it was overtaken.
    private int playIntentEpoch;
    private bool resumeAfterSeek;
    private bool streamSeekInFlight;
    private double seekStartedAt;
    private long seekSequence;
    private bool retryInFlight;

    // A play that waits for its source to be renewed is the viewer's wish until a later play, pause or stop overtakes it.
    private int? waitingPlayEpoch;

    /// <summary>The story was paused through <see cref="TrySetPlaying"/>.</summary>
    public event Action? PlaybackSuspended;

    public event Action? SeekStarted;

    /// <summary>Not raised for a seek that failed.</summary>
    public event Action? SeekCompleted;

    public bool IsSeeking { get; private set; }

    /// <summary>
    /// Whether the viewer's latest wish is to play. A seek holds the story still until it ends, and the player reports that it
    /// plays only some time after it was asked to, so a control that toggles reads this and not <see cref="IsPlaying"/>.
    /// </summary>
    public bool IsPlayRequested => IsSeeking ? resumeAfterSeek : waitingPlayEpoch == playIntentEpoch || players.IsPlayRequested;

    public bool CanSeek => !IsSeeking && PlayerTimePolicy.CanSeek(IsPrepared, HasValidFrame, players.CanSetTime, Duration);

    public async Task PlayAsync(CancellationToken cancellationToken)
    {
        await Host.WaitUntilAsync(() => MayPresent, cancellationToken);
        EnsureConfigured();
        if (await RenewBeforePlayingAsync(cancellationToken))
        {
            players.Play();
            Host.Log.Info("QORV_PHASE03_STORY_PLAY");
        }
    }

    public Task PauseAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        Pause();
        return Task.CompletedTask;
    }

    /// <summary>Answers whether the wish was accepted. During a seek it takes effect when the seek ends.</summary>
    public bool TrySetPlaying(bool playing)
    {
        if (IsSeeking)
        {
            // A play that still waits for a renewal would otherwise start the story whatever the end of the seek is told.
            playIntentEpoch++;
            resumeAfterSeek = playing;
            return true;
        }

        if (!IsPrepared || !HasValidFrame)
        {
            return false;
        }

        if (playing)
        {
            Host.Forget(ResumeAsync());
        }
        else
        {
            resumeAfterFocusRecovery = false;
            PlaybackSuspended?.Invoke();
            Pause();
        }

        return true;
    }

    public bool TrySeekNormalized(float normalized) => TrySeekNormalized(normalized, IsPlayRequested);

    /// <summary>Starts a seek to a fraction of the story, and answers whether it could.</summary>
    public bool TrySeekNormalized(float normalized, bool resumeAfterSeek)
    {
        if (!CanSeek)
        {
            return false;
        }

        var target = PlayerTimePolicy.ClampSeek(Duration * Math.Clamp(normalized, 0, 1), Duration);
        BeginSeekState(resumeAfterSeek);
        if (players.Session is null)
        {
            players.Engine!.Time = target;
        }
        else
        {
            Host.Forget(SeekStreamAsync(target));
        }

        return true;
    }

    public async Task RetryProgressivePlaybackAsync(CancellationToken cancellationToken)
    {
        if (currentStory is null)
        {
            return;
        }

        retryInFlight = true;
        try
        {
            await PrepareAsync(currentStory, cancellationToken);
            await SetVisibleAsync(true, cancellationToken);
            await PlayAsync(cancellationToken);
        }
        finally
        {
            retryInFlight = false;
        }
    }

    private void Pause()
    {
        playIntentEpoch++;
        players.Pause();
    }

    /// <summary>Answers whether playing is still the latest wish.</summary>
    private async Task<bool> RenewBeforePlayingAsync(CancellationToken token)
    {
        var epoch = ++playIntentEpoch;
        waitingPlayEpoch = epoch;
        try
        {
            await players.EnsureFreshAsync(token);
        }
        finally
        {
            waitingPlayEpoch = waitingPlayEpoch == epoch ? null : waitingPlayEpoch;
        }

        return epoch == playIntentEpoch;
    }

    private async Task ResumeAsync()
    {
        try
        {
            if (await RenewBeforePlayingAsync(Lifetime) && IsPrepared)
            {
                players.Play();
            }
        }
        catch (ProgressivePlaybackException failure)
        {
            supervisor.LogFailure(failure, "QORV_STREAM_RESUME_FAIL", "FOCUS_RESUME");
        }
        catch (Exception failure)
        {
            // The story stays paused, and the upkeep reports a source that cannot be renewed.
            Host.Absorbed("QORV_STREAM_RESUME_FAIL", "FOCUS_RESUME", failure);
        }
    }

    // The seek's own resume decision stands for the viewer's wish, so a play that still waits for a renewal gives way to it.
    private void BeginSeekState(bool resume)
    {
        SeekStarted?.Invoke();
        playIntentEpoch++;
        resumeAfterSeek = resume;
        players.Pause();
        (IsSeeking, seekStartedAt) = (true, Host.Time.RealTime);
        seekSequence = supervisor.Enter(ProgressivePlaybackState.Seeking);
    }

    private async Task SeekStreamAsync(double target)
    {
        streamSeekInFlight = true;
        try
        {
            await players.SeekAsync(target, Lifetime);
            if (IsSeeking)
            {
                FinishSeek();
            }
        }
        catch (Exception failure)
        {
            CancelSeekAfterFailure();
            var code = failure is TimeoutException ? "MEDIA_STREAM_SEEK_TIMEOUT" : "MEDIA_STREAM_SEEK_FAILED";
            supervisor.Report(failure, seekSequence, "QORV_STREAM_SEEK_ERROR", "SEEK", code);
        }
        finally
        {
            streamSeekInFlight = false;
        }
    }

    private void CancelSeekAfterFailure()
    {
        players.Pause();
        IsSeeking = resumeAfterSeek = false;
    }

    private void OnSeekCompleted(VideoPlayer player)
    {
        if (IsSeeking && !streamSeekInFlight)
        {
            FinishSeek();
        }
    }

    private void CloseOverdueSeek()
    {
        if (IsSeeking && !streamSeekInFlight && Host.Time.RealTime - seekStartedAt >= SeekWatchdogSeconds)
        {
            FinishSeek();
        }
    }

    private void FinishSeek()
    {
        IsSeeking = false;
        if (resumeAfterSeek && IsPrepared)
        {
            players.Play();
        }

        resumeAfterSeek = false;
        supervisor.Complete(seekSequence);
        SeekCompleted?.Invoke();
    }
}
