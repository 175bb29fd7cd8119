/*
 * Plays one portal clip or film at a time on the phone's native player. ReplaceMedia cancels the
 * last media's request, clears its state, and either takes over a clip that the prefetcher has
 * warmed or opens a source on playbackTask. Update then polls the player, reveals the first frame,
 * records where a film is and lets WatchSource renew the source. Failures of opening, output and
 * renewal meet in FailPlayback, which sets OpenFailed and stops that work until the next
 * ReplaceMedia. CreatePlayer has to come first.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>The one video on screen, a portal clip or a film, from the opening of its source to its end.</summary>
public sealed partial class PhonePlayback(QorvMobilePlayer shell) : PhonePart(shell), IDisposable
{
    private static readonly TimeSpan SourceTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Null until CreatePlayer succeeds. TryPromotePortal disposes it and puts the prefetcher's
    /// session in its place, so a reference must not be kept across a change of media.
    /// </summary>
    private QorvMobileVideoSession? video;
    private MediaDefinition? activeMedia;
    private CancellationTokenSource? mediaRequest;
    private Task playbackTask = Task.CompletedTask;
    private long lastDurationMs;

    public MediaStreamVariantDefinition? ActiveVariant { get; private set; }

    public ProgressivePlaybackSource? Source { get; private set; }

    public RenderTexture? VideoTexture { get; private set; }

    public MobileVideoSnapshot State => video?.State ?? default;

    /// <summary>Whether the first frame is shown.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Only new media ends this state.</summary>
    public bool OpenFailed { get; private set; }

    /// <summary>What the viewer wants, whatever else keeps the video from playing.</summary>
    public bool RequestedPlaying { get; private set; }

    /// <summary>Whether there is media that has not failed.</summary>
    public bool IsActive => ActiveVariant is not null && !OpenFailed;

    /// <summary>Where a retry goes on, in seconds.</summary>
    public double LastPosition { get; private set; }

    /// <summary>
    /// Where the film is and how long it is, in milliseconds. A player that has failed, or that is opening the film again, knows
    /// neither: then the last that was read is kept, so that the timeline stays where the film stopped.
    /// </summary>
    public (long PositionMs, long DurationMs) Timeline =>
        State.DurationMs > 0 ? (State.PositionMs, State.DurationMs) : ((long)Math.Round(LastPosition * 1000), lastDurationMs);

    /// <summary>A phone without a player still browses and signs in.</summary>
    public void CreatePlayer()
    {
        try
        {
            video = new QorvMobileVideoSession(Host);
        }
        catch (Exception error)
        {
            // The field stays null: calls on it do nothing, and StartMediaAsync turns its absence
            // into a message for the viewer.
            Shell.LogFailure("video-init", error);
        }
    }

    /// <summary>Drops the current media and starts another. Without a variant nothing plays.</summary>
    public void ReplaceMedia(
        MediaDefinition? media,
        MediaStreamVariantDefinition? variant,
        AuxiliaryImageDefinition? cover,
        bool isStory,
        double resumeTime = 0,
        bool play = true)
    {
        var token = Restart(ref mediaRequest);
        DropMedia();
        // Compared before activeMedia is overwritten. A retry of the same film at 62.5 s with
        // 600000 ms stored gives a Timeline of (62500, 600000) until the player reports a
        // duration; other media starts from 0.
        lastDurationMs = media == activeMedia ? lastDurationMs : 0;
        (activeMedia, ActiveVariant, RequestedPlaying, LastPosition) = (media, variant, play, resumeTime);
        if (isStory)
        {
            Host.Forget(Shell.Cover.LoadCoverAsync(cover, Shell.Catalog.Person?.overview.avatarMedia, token));
            if (variant is not null)
            {
                Shell.StoreStatus("Opening video…", "正在打开影片…");
            }
        }

        // Has its place between two steps: DropMedia, run later, would dispose the texture just
        // taken over, and StandBack, run earlier, would dispose the warm player before it could be
        // taken.
        var isPromoted = !isStory && Shell.Navigation.IsHome && TryPromotePortal(media, variant);
        Shell.Prefetch.StandBack();
        ApplyPlayIntent();
        playbackTask = isPromoted || media is null || variant is null
            ? Task.CompletedTask
            : StartMediaAsync(media, variant, isStory, token);
        Shell.RefreshInterface();
    }

    public void RequestPlaying(bool playing)
    {
        RequestedPlaying = playing;
        ApplyPlayIntent();
        Shell.RefreshInterface();
    }

    /// <summary>Plays or pauses as the state asks. Whatever changes one of its conditions calls this.</summary>
    public void ApplyPlayIntent() => video?.SetPlaying(
        IsActive && RequestedPlaying && !Shell.IsSuspended && !Shell.CalibrationActive && (Shell.IsCardboard || Shell.Navigation.IsHome));

    public void Seek(double seconds) => video?.Seek(seconds);

    public void Update()
    {
        if (IsActive)
        {
            video?.Poll();
        }

        // UpdateRandomPlayback stands before the IsActive test, so it also runs when nothing plays
        // or the media has failed. When it answers true, the rest of this update is skipped.
        if (video is null || Shell.Vr.RandomPlay.UpdateRandomPlayback(State) || !IsActive)
        {
            return;
        }

        if (video.OutputFailed)
        {
            FailPlayback("Could not display the video. Tap Retry.", "无法显示影片，请重试。");
            return;
        }

        if (!IsReady && video.HasFrame)
        {
            ShowVideoFrame();
        }

        if (Shell.Film.IsOpen)
        {
            if (State.DurationMs > 0)
            {
                (LastPosition, lastDurationMs) = (State.PositionMs / 1000.0, State.DurationMs);
            }

            Shell.Film.Follow(State);
        }

        // Comes last: it may fail playback, which empties State, and by then Film.Follow has seen
        // the snapshot.
        WatchSource();
    }

    public void DrawVideo()
    {
        if (!OpenFailed)
        {
            video?.Draw(VideoTexture);
        }
    }

    /// <summary>
    /// Ends the request first, so that an opening still under way counts as cancelled and reports
    /// no failure. The session lets go of its target when disposed, so the texture follows it.
    /// </summary>
    public void Dispose()
    {
        Cancellation.End(ref mediaRequest);
        video?.Dispose();
        VideoTexture?.Dispose();
    }

    /// <summary>Opens a source in the time allowed. Running out of it is a failure, thrown as a cancellation.</summary>
    internal Task<ProgressivePlaybackSource> OpenSourceAsync(MediaDefinition media, CancellationToken token) =>
        Renewal.OpenAsync(media, () => MissingSource("MEDIA_STREAM_SOURCE_MISSING", "The repository opened no source."), token);

    private static ProgressivePlaybackException MissingSource(string code, string message) =>
        new(ProgressivePlaybackFailureKind.InvalidSource, code, retryable: false, message);

    /// <summary>
    /// Detaches before it disposes: Begin takes the target from the player and HideVideo takes it
    /// from the materials, and only then is the texture released.
    /// </summary>
    private void DropMedia()
    {
        video?.Begin();
        Shell.Backdrop.SetPassthroughMaterial(null);
        Shell.Surfaces.HideVideo();
        VideoTexture?.Dispose();
        (VideoTexture, Source, IsReady, OpenFailed) = (null, null, false, false);
        ResetMaintenance();
        Shell.Subtitles.ResetSubtitles();
        Shell.Cover.Clear();
    }

    private bool TryPromotePortal(MediaDefinition? media, MediaStreamVariantDefinition? variant)
    {
        if (Shell.Prefetch.TakeWarmPortal(media, variant) is not { } warm)
        {
            return false;
        }

        // The warm session is already opened on its source, so StartMediaAsync is not run for it.
        // Its session and texture now belong to this class.
        video?.Dispose();
        (video, VideoTexture, Source) = warm;
        if (video.HasFrame)
        {
            ShowVideoFrame();
        }

        return true;
    }

    private async Task StartMediaAsync(MediaDefinition media, MediaStreamVariantDefinition variant, bool isStory, CancellationToken token)
    {
        try
        {
            var session = video ?? throw new InvalidOperationException("The mobile video player is unavailable.");
            var source = await OpenSourceAsync(media, token);
            // The source may be of another variant than the one asked for. Asked for A and given
            // B, the texture gets B's width and height; an id that the media does not list leaves
            // A.
            variant = media.backendStreamVariants.Find(served => served.variantId == source.Identity.VariantId) ?? variant;
            MobileVariants.CheckPlaybackSource(Shell.System, source, variant);
            (ActiveVariant, Source, VideoTexture) = (variant, source, Shell.Surfaces.CreateVideoTexture(variant));

            var isMobile4KFilm = isStory && source.SelectedQuality == StreamQuality.Mobile4K;
            session.SetTarget(VideoTexture);
            // Opens under the generation that DropMedia began. Portal clips loop, while a film
            // runs once from LastPosition, which ReplaceMedia took from resumeTime.
            session.Open(source.TemporaryUrl, local: false, portal: !isStory, loop: !isStory, isMobile4KFilm, LastPosition);
            if (isStory && Shell.Film.Experience is { } film)
            {
                Shell.Subtitles.Load(film.id, source.Identity.AssetVersion, token);
            }
        }
        catch (Exception error) when (!token.IsCancellationRequested)
        {
            // The filter asks about the media's token, not the kind of exception, so a timeout is
            // reported here although it arrives as a cancellation.
            Shell.LogFailure(isStory ? "film-source" : "portal-source", error);
            var isTooDeep = error is ProgressivePlaybackException { Code: MobileVariants.EmulatorMain10Unsupported };
            var (english, chinese) = (isTooDeep, isStory) switch
            {
                (true, true) => ("This 10-bit film needs a compatible Android phone.", "这部 10 位影片需要在兼容的安卓手机上播放。"),
                (true, false) => ("This preview needs a compatible Android phone.", "这条预览需要在兼容的安卓手机上播放。"),
                _ => ("Could not play this video. Tap Retry.", "视频播放失败，请重试。"),
            };
            FailPlayback(english, chinese);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Other media has taken this one's place.
        }
    }

    private void ShowVideoFrame()
    {
        IsReady = true;
        var isFilm = Shell.Film.IsOpen;
        var isGreen = Source is { } source
            && (source.PassthroughGreen || (!isFilm && Shell.Backdrop.IsKnownGreenPortal(source.Identity.ChecksumSha256)));
        var material = Shell.Surfaces.ShowVideo(VideoTexture, isFilm, isGreen, keyToRoom: isGreen && Shell.InVrRoom);
        // Green video is keyed in one place only. In the VR room the portal material keys it to
        // the room and the backdrop gets null; elsewhere the backdrop gets the material.
        Shell.Backdrop.SetPassthroughMaterial(isGreen && !Shell.InVrRoom ? material : null);
        Shell.Cover.Clear();
        // Follows ShowVideo, which sets the Story.SideBySideVideo that this layout reads.
        Shell.Surfaces.LayoutPortrait();
        Shell.RefreshInterface();
    }

    /// <summary>
    /// Keeps activeMedia and LastPosition for a retry. With OpenFailed set, Update neither polls
    /// nor watches the source, and Adopt drops a renewal that arrives late.
    /// </summary>
    private void FailPlayback(string english, string chinese)
    {
        video?.Begin();
        (Source, OpenFailed) = (null, true);
        Shell.Backdrop.StopPassthroughCamera();
        if (Shell.InVrRoom)
        {
            (english, chinese) = ("Preview unavailable. You can still choose a film.", "预览暂不可用，仍可选择影片。");
        }

        Shell.SetStatus(english, chinese);
    }
}
