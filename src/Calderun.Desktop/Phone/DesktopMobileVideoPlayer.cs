/*
 * Plays the phone's videos through libmpv. DesktopMobileVideo creates the players and lists them
 * until they are disposed, so that LoseTargets reaches them. Begin names a player's current
 * generation, and later calls carrying a different one are ignored. Open and a recovery both go
 * through Prepare, which replaces the playback; Snapshot reports on it, and Draw gives it the
 * target and notes the generation that was drawn or failed.
 */
using System.Security.Cryptography;
using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Platform.Phone;

namespace Calderun.Desktop.Phone;

/// <summary>The phone's video stack on libmpv.</summary>
public sealed class DesktopMobileVideo(MpvVideo video) : IMobileVideo
{
    private readonly List<DesktopMobileVideoPlayer> players = [];

    public IMobileVideoPlayer CreatePlayer()
    {
        // Without the library this throws before anything is listed. The player gets the list's
        // Remove as its callback, and calls it when disposed.
        var player = MpvVideo.IsLibraryInstalled
            ? new DesktopMobileVideoPlayer(video, players.Remove)
            : throw new VideoException(VideoErrors.DecoderUnavailable);
        players.Add(player);
        return player;
    }

    /// <summary>Takes the graphics memory of every player's target away, as a phone does that loses its graphics context.</summary>
    public void LoseTargets() => players.ForEach(player => player.Target?.Lose());
}

/// <summary>One of the phone's players: a playback for each media, and a new one in its place to recover from an error.</summary>
internal sealed class DesktopMobileVideoPlayer(MpvVideo video, Func<DesktopMobileVideoPlayer, bool> released) : IMobileVideoPlayer
{
    /// <summary>
    /// 256 * 1,048,576 = 268,435,456 bytes.
    /// </summary>
    private const long LoopCacheBytes = 256 << 20;
    /// <summary>
    /// Part of the slack, with two frames' time, by which the buffer may fall short of the end. At
    /// 25 frames a second that is 0.08 + 0.1 = 0.18 seconds, so 59.85 seconds of a 60-second video
    /// count as all of it.
    /// </summary>
    private const double LastPacketSeconds = 0.1;

    private int current;
    /// <summary>
    /// The texture's allocation when it was handed over. Draw compares it, because the same texture
    /// object can have its memory made anew.
    /// </summary>
    private int targetAllocation;
    private MobileVideoRequest? request;
    /// <summary>
    /// Set only for a looping clip. Its random key keeps the entry apart from other clips, so Close
    /// can remove it without touching theirs.
    /// </summary>
    private CacheSlot? slot;
    private HttpMediaSource? remote;
    private MpvPlayback? playback;
    /// <summary>
    /// Kept apart from the playback, so a choice made before Open, or before a recovery, applies to
    /// the next playback.
    /// </summary>
    private bool playWhenReady;
    private double duration;
    private double seekTarget;

    /// <summary>
    /// Begins at -1, unlike the current generation's 0, so nothing counts as drawn at first.
    /// </summary>
    public int FrameGeneration { get; private set; } = -1;

    public int ErrorGeneration { get; private set; } = -1;

    public RenderTexture? Target { get; private set; }

    public void Begin(int generation)
    {
        Close();
        (current, playWhenReady, duration) = (generation, false, 0);
    }

    public void SetTarget(int generation, RenderTexture? texture)
    {
        if (generation == current)
        {
            (Target, targetAllocation) = (texture, texture?.Allocation ?? 0);
            // The playback lets go of the old target at once; the next Draw hands over the new one
            // after checking its memory.
            playback?.Target = null;
        }
    }

    public void Open(int generation, MobileVideoRequest request)
    {
        if (generation == current)
        {
            // Has to come before the new slot is assigned, as it removes the old slot's cache
            // entry.
            Close();

            // A clip that loops is fetched once, so that it never waits for the network at its start again.
            slot = request.Loop ? new CacheSlot(video.Cache, RandomNumberGenerator.GetHexString(64), LoopCacheBytes) : null;
            Prepare(request);
        }
    }

    public void UpdateUrl(int generation, Uri address, bool recover)
    {
        if (generation != current || request is null || playback is null)
        {
            return;
        }

        if (recover && playback.Status.Error is not null)
        {
            // The position is read from the failed playback before Prepare disposes it. Close is
            // not called, so a looping clip keeps its cache slot.
            Prepare(request with { Address = address, PositionMs = Snapshot().PositionMs });
            return;
        }

        // Without an error to recover from, the playback goes on and only its reader gets the new
        // address. A local file has no reader to change.
        remote?.Reader.Address = address;
        playback.ForgiveSource();
    }

    public void SetPlaying(int generation, bool playing)
    {
        if (generation == current)
        {
            playWhenReady = playing;
            playback?.IsPaused = !playing;
        }
    }

    public void Seek(int generation, long positionMs)
    {
        if (generation == current)
        {
            // Kept because Snapshot reports it as the position while the seek is under way; 1500
            // milliseconds become 1.5 seconds.
            seekTarget = positionMs / 1000.0;
            playback?.Seek(seekTarget);
        }
    }

    public MobileVideoSnapshot Snapshot()
    {
        if (playback?.Status is not { } status)
        {
            return new MobileVideoSnapshot(current) { State = MobileVideoState.Idle, PlayWhenReady = playWhenReady };
        }

        // Keeps the longest duration seen since Begin, so a new playback that does not know its
        // length yet does not shorten it.
        duration = Math.Max(duration, status.Duration);
        // At the end the position is the whole duration, even if the last one reported falls a
        // little short.
        var position = status.IsSeeking ? seekTarget : status.HasEnded ? duration : status.Position;
        var state = StateOf(status);
        return new MobileVideoSnapshot(current)
        {
            State = state,
            PositionMs = Milliseconds(position),
            BufferedMs = Milliseconds(status.IsSeeking ? position : Math.Max(position, BufferedPosition(status))),
            DurationMs = Milliseconds(duration),
            Seekable = status is { IsReady: true, Error: null },
            Playing = playWhenReady && state == MobileVideoState.Ready,
            PlayWhenReady = playWhenReady,
            Error = status.Error,
        };
    }

    public void Draw()
    {
        if (Target is { IsDisposed: true })
        {
            // A disposed target is reported as an error of this generation, and nothing is handed
            // to the playback.
            ErrorGeneration = current;
        }
        else if (playback is not null)
        {
            // Memory that was lost, or made anew since it was handed over, is not where this player draws.
            playback.Target = Target is { IsCreated: true } && Target.Allocation == targetAllocation ? Target : null;
            // Advances only once the playback is on the target, and otherwise keeps the last
            // generation that was.
            FrameGeneration = playback.IsOnTarget ? current : FrameGeneration;
        }
    }

    public void Dispose()
    {
        Close();
        released(this);
    }

    private void Close()
    {
        // The playback goes before the cache entry its source was given. The generation and the
        // wish to play stay, because Open also calls this and goes on with them.
        playback?.Dispose();
        slot?.Cache.Remove(slot.Key);
        (playback, remote, request, slot) = (null, null, null, null);
    }

    private static long Milliseconds(double seconds) => (long)Math.Round(seconds * 1000);

    // The decoder counts to the start of the last frame it holds, so a video that is all there would seem a little short.
    private static double BufferedPosition(in VideoStatus status) =>
        status.IsReady && status.BufferedPosition + (2 / Math.Max(status.FrameRate, 1)) + LastPacketSeconds >= status.Duration
            ? status.Duration
            : status.BufferedPosition;

    /// <summary>
    /// The first match decides: an error outranks the rest, and a seek away from the end reads as
    /// Buffering although HasEnded may still be set.
    /// </summary>
    private static MobileVideoState StateOf(in VideoStatus status) => status switch
    {
        { Error: not null } => MobileVideoState.Idle,
        { IsReady: false } or { IsSeeking: true } or { IsBuffering: true } => MobileVideoState.Buffering,
        { HasEnded: true } => MobileVideoState.Ended,
        _ => MobileVideoState.Ready,
    };

    private void Prepare(MobileVideoRequest wanted)
    {
        // Leaves the slot alone, so that a recovery's new source gets the same one.
        playback?.Dispose();
        request = wanted;
        // Null for a local file, which is then opened from its path below.
        remote = wanted.Local ? null : video.CreateSource(wanted.Address, slot);
        var options = new PlaybackOptions(wanted.Portal ? BufferProfile.Short : BufferProfile.Reserve)
        {
            StartSeconds = wanted.PositionMs / 1000.0,
            RebufferSeconds = wanted.Mobile4KFilm ? 1 : 0.5,
        };
        playback = video.Open(remote ?? (IMediaSource)new FileMediaSource(wanted.Address.LocalPath), options);
        (playback.IsLooping, playback.IsPaused) = (wanted.Loop, !playWhenReady);
    }
}
