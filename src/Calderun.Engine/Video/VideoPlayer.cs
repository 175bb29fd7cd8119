using Calderun.Engine.Audio;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Video;

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutput
{
    None,
    Direct,

    /// <summary>Through <see cref="VideoPlayer.TargetAudioSource"/>, with its volume, mute and place in space.</summary>
    AudioSource,
}

/// <summary>
/// Plays a file or a URL into a render texture, with its first sound track. It starts only when asked, always waits for the
/// first frame and skips frames when late. Events are raised on the main thread, even while the node is inactive.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoDecoder? decoder;
    private VideoStatus status;
    private double? seekTarget;
    private long announcedFrames;
    private bool wantsToPlay;

    public event Action<VideoPlayer>? PrepareCompleted;

    public event Action<VideoPlayer>? SeekCompleted;

    /// <summary>Carries the index of the frame that reached the texture; see <see cref="SendFrameReadyEvents"/>.</summary>
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>The end was reached, whether or not the video loops.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Carries a short code. A prepared player keeps its time and play state until it is stopped.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>A file path or an absolute URL. Changing it stops the player.</summary>
    public string Url
    {
        get;
        set
        {
            if (value != field)
            {
                Stop();
                field = value;
            }
        }
    } = "";

    /// <summary>Takes the size of the video.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool IsLooping { get; set; }

    public bool SendFrameReadyEvents { get; set; }

    public VideoAudioOutput AudioOutput { get; set; } = VideoAudioOutput.Direct;

    public AudioSource? TargetAudioSource { get; set; }

    public bool IsAudioTrackEnabled { get; set; } = true;

    public bool IsDirectAudioMuted { get; set; }

    public bool IsPrepared => status.IsReady;

    /// <summary>Stays true while playback stalls; only <see cref="Frame"/> tells.</summary>
    public bool IsPlaying => wantsToPlay && IsPrepared;

    public bool CanSetTime => IsPrepared && Length > 0;

    /// <summary>The position in seconds. Setting it starts a seek, which ends with <see cref="SeekCompleted"/>.</summary>
    public double Time
    {
        get => seekTarget ?? status.Position;
        set
        {
            if (!CanSetTime)
            {
                throw new InvalidOperationException("Only a prepared video can seek.");
            }

            seekTarget = Math.Clamp(value, 0, Length);
            decoder!.Seek(seekTarget.Value);
        }
    }

    public double Length => status.Duration;

    /// <summary>Whether a frame of this video has reached the texture, announced or not.</summary>
    public bool HasFrameInTexture => IsPrepared && status.DeliveredFrames > 0;

    /// <summary>The index of the frame in the texture, or -1.</summary>
    public long Frame => IsPrepared ? (long)Math.Round(status.Position * status.FrameRate) : -1;

    public int Width => status.Width;

    public int Height => status.Height;

    public float FrameRate => (float)status.FrameRate;

    public int AudioTrackCount => status.HasAudio ? 1 : 0;

    /// <summary>The target texture, once it holds a picture of this video.</summary>
    public Texture? Texture => IsPrepared ? TargetTexture : null;

    public void Prepare()
    {
        if (decoder is null)
        {
            decoder = Host.Services.Get<IVideoBackend>().Open(Url);
            Host.Services.GetOrAdd(Host, static host => new VideoPlayerPump(host)).Add(this);
            ApplySettings();
        }
    }

    /// <summary>Prepares first when needed, and starts over at the end.</summary>
    public void Play()
    {
        Prepare();
        if (status.HasEnded && seekTarget is null)
        {
            decoder!.Seek(0);
        }

        wantsToPlay = true;
        ApplySettings();
    }

    public void Pause()
    {
        wantsToPlay = false;
        ApplySettings();
    }

    /// <summary>Releases the decoder; the player is no longer prepared.</summary>
    public void Stop()
    {
        decoder?.Dispose();
        (decoder, status, seekTarget, announcedFrames, wantsToPlay) = (null, default, null, 0, false);
    }

    /// <summary>Takes over the decoder's news and raises the events. Answers whether there is still a decoder to watch.</summary>
    internal bool Poll()
    {
        if (IsDestroyed)
        {
            Stop();
        }

        if (decoder is { } polled)
        {
            ApplySettings();
            var before = status;
            status = polled.Status;
            RaiseEvents(polled, before);
        }

        return decoder is not null;
    }

    protected override void OnDestroy() => Stop();

    // A handler may stop or restart the player, and the rest of the old decoder's news must then stay untold.
    private void RaiseEvents(IVideoDecoder polled, in VideoStatus before)
    {
        if (status.Error is { } code)
        {
            ReportError(code, isNew: before.Error is null);
            return;
        }

        if (status.IsReady && !before.IsReady)
        {
            PrepareCompleted?.Invoke(this);
        }

        var soughtToTheEnd = seekTarget is not null && status.HasEnded;
        if (decoder == polled && seekTarget is not null && !status.IsSeeking && !polled.Status.IsSeeking)
        {
            seekTarget = null;
            SeekCompleted?.Invoke(this);
        }

        if (decoder == polled && SendFrameReadyEvents && status.IsReady && status.DeliveredFrames != announcedFrames)
        {
            announcedFrames = status.DeliveredFrames;
            FrameReady?.Invoke(this, Frame);
        }

        var ended = status.HasEnded && (!before.HasEnded || soughtToTheEnd);
        if (decoder == polled && (ended || status.CompletedLoops != before.CompletedLoops))
        {
            wantsToPlay &= !ended;
            LoopPointReached?.Invoke(this);
        }
    }

    private void ReportError(string code, bool isNew)
    {
        if (!IsPrepared)
        {
            Stop();
        }

        if (isNew)
        {
            ErrorReceived?.Invoke(this, code);
        }
    }

    private void ApplySettings()
    {
        if (decoder is null)
        {
            return;
        }

        (decoder.Volume, decoder.Balance) = (AudioOutput, TargetAudioSource) switch
        {
            _ when !IsAudioTrackEnabled => (0f, 0f),
            (VideoAudioOutput.Direct, _) when !IsDirectAudioMuted => (1f, 0f),
            (VideoAudioOutput.AudioSource, { } source) => (source.AudibleVolume, source.AudibleBalance),
            _ => (0f, 0f),
        };
        decoder.Target = TargetTexture;
        decoder.IsLooping = IsLooping;
        decoder.IsPaused = !wantsToPlay;
    }
}
