/*
 * Brings a story to its first frame on one of two back ends, hidden until SetVisibleAsync shows
 * it. PrepareAsync is the way in: it chooses the portal clip, enters the supervisor, leases the
 * display's refresh rate, prepares the player, marks the preparation complete and cues the clip.
 * PrepareToFirstFrameAsync picks the back end, and releases the previous story only after the new
 * one's source and configuration have passed. A failure at any of these steps is reported to the
 * supervisor, ends the lease and is rethrown to the caller.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Video;
using Calderun.Runtime.Video;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.Video.Native;
using Calderun.Runtime.Video.Progressive;
using Calderun.Runtime.Video.RollingCache;
using static Calderun.Core.Application.LocalMedia.LocalMediaFailureKind;

namespace Calderun.Runtime.Headset.Video.Story;

// Choosing a story's back end and bringing it, hidden and silent, to its first frame.
public sealed partial class EngineVr180StoryRuntime
{
    private const LocalMediaRuntimeOperation Operation = LocalMediaRuntimeOperation.Story;

    public async Task PrepareAsync(StoryDefinition story, CancellationToken cancellationToken)
    {
        try
        {
            // The null check stands inside the try, so a missing story is also reported to the
            // supervisor before the exception leaves.
            ArgumentNullException.ThrowIfNull(story);
            ChoosePortalClip();
            var sequence = BeginPreparation(story);
            await LeaseRefreshRateAsync(story.media, cancellationToken);
            await PrepareToFirstFrameAsync(story.media, cancellationToken);
            CompletePreparation(story, sequence);
            await CuePortalClipAsync(cancellationToken);
        }
        catch (Exception failure)
        {
            // Portal viewing answers its own failures, by going on to the next clip.
            supervisor.FailPreparation(failure, isForViewer: !IsPortalViewing);
            // The caller's token may be the very reason for the failure, so the lease is ended
            // without it.
            await EndRefreshRateLeaseAsync(CancellationToken.None);
            throw;
        }
    }

    private static void ValidateDecodedMedia(VideoPlayer player, string source)
    {
        // The picture must be exactly twice as wide as high: 5760x2880 passes, while 3840x2160
        // fails because 2 * 2160 is 4320. The pattern also turns away a frame rate of zero, below
        // zero, infinite or NaN, since NaN satisfies neither comparison.
        if (player.Height == 0 || player.Width != 2 * player.Height || player.FrameRate is not (> 0 and < float.PositiveInfinity))
        {
            throw LocalMediaErrorBoundary.Create(FormatUnsupported, Operation, source);
        }
    }

    /// <summary>
    /// The number returned goes back to the supervisor in CompletePreparation, which ties that
    /// completion to this entry.
    /// </summary>
    private long BeginPreparation(StoryDefinition story)
    {
        if (!qualitySwitchInFlight && !retryInFlight)
        {
            ViewingPreparing?.Invoke(story);
        }

        SubtitleRuntime?.EndStory();
        (currentStory, decoderEndObserved, visibleFirstFrameEmitted) = (story, false, false);
        return supervisor.Enter(qualitySwitchInFlight ? ProgressivePlaybackState.SwitchingQuality : ProgressivePlaybackState.Preparing);
    }

    /// <summary>
    /// Without a manager there is nothing to lease, and preparation goes straight on.
    /// </summary>
    private Task LeaseRefreshRateAsync(MediaDefinition media, CancellationToken token) =>
        displayRefreshRate?.EnterAsync(Owner, media.frameRate, PlaybackDisplayRefreshRateManager.RuntimePreference, token)
        ?? Task.CompletedTask;

    private async Task PrepareToFirstFrameAsync(MediaDefinition media, CancellationToken token)
    {
        ForgetPlayback();
        var isOnBackend = !string.IsNullOrWhiteSpace(media.backendMediaId);
        var name = isOnBackend ? media.backendMediaId : LocalMediaSourceSelector.Select(media, LocalMediaEnvironment.Headset);
        var source = LocalMediaErrorBoundary.RequireContractRelativeSource(name, Operation);
        string? overridePath = null;
        // A backend id makes the media a stream unless a development override supplies a local
        // path. The override is consulted only for backend media, so for others overridePath stays
        // null and the path comes from ResolveLocalPath.
        var isStream = isOnBackend && !DevelopmentLocalVr180PlaybackOverride.TryResolve(media, Host.Folders, Host.Log, out overridePath);
        var isNative = VideoBackEnds.PlaysOnNative(isStream, media3ProductBuild);
        // Checked before anything is released, so a wrongly configured runtime throws while the
        // previous story's players are still in place.
        EnsureConfigured(isNative);
        await ReleasePreviousStoryAsync(nextOnNativePlayer: isNative ? media : null);
        if (isNative)
        {
            await PrepareNativePlayerAsync(media, source, token);
            return;
        }

        // EnsureConfigured lets a missing engine player pass in a Media3 product build, so a story
        // that does not go to the native player ends here.
        var player = players.Engine ?? throw LocalMediaErrorBoundary.Create(PrepareFailed, Operation, source);
        var start = new EnginePlayerStart(player, Operation, source, token);
        player.Stop();
        if (isStream)
        {
            await players.OpenStreamAsync(player, RequireProvider(), PrepareTimeout, RollingCacheProxyOptions.QuestDefault, media, token);
        }
        else
        {
            player.Url = RequireFile(overridePath ?? start.ResolveLocalPath(), media, source, isOverride: overridePath is not null);
        }

        await PrepareEnginePlayerAsync(start, player, source);
    }

    private async Task ReleasePreviousStoryAsync(MediaDefinition? nextOnNativePlayer)
    {
        players.ReleaseStream();
        // Reuse has to be settled before the native player is touched. Outside portal viewing that
        // player is let go at once; in portal viewing it is kept if it can be reused, and
        // otherwise its retirement is awaited before the next clip is prepared.
        LastPortalPresentationReused = IsPortalViewing && players.Native?.CanReusePortalPresentation(nextOnNativePlayer) == true;
        if (!IsPortalViewing)
        {
            players.ReleaseNative();
        }
        else if (!LastPortalPresentationReused)
        {
            await players.RetireNativeAsync();
        }
    }

    private string RequireFile(string path, MediaDefinition media, string source, bool isOverride)
    {
        if (!File.Exists(path))
        {
            // The error carries the source name from the media, not the resolved path on the
            // device.
            throw LocalMediaErrorBoundary.Create(NotFound, Operation, source);
        }

        if (isOverride)
        {
            Host.Log.Info($"QORV_STREAM_DIAGNOSTIC_LOCAL_SOURCE media_id={source} "
                + $"variant_id={media.backendVariantId} bytes={media.backendSizeBytes}");
        }

        return path;
    }

    private async Task PrepareEnginePlayerAsync(EnginePlayerStart start, VideoPlayer player, string source)
    {
        Host.Log.Info($"QORV_PHASE03_STORY_PREPARE source={source}");
        await start.PrepareAsync(PrepareTimeout);
        // Only a file's decoded size and rate are checked here; a stream goes on without this
        // check.
        if (players.Stream is null)
        {
            ValidateDecodedMedia(player, source);
        }

        var frame = await start.WaitForFirstFrameAsync(storyTexture!, FirstFrameTimeout, hold: true);
        // The stream counts as ready only once a frame has reached the texture, not when the
        // player reports itself prepared.
        players.Stream?.MarkReady();
        Host.Log.Info($"QORV_PHASE04_STORY_FIRST_VALID_FRAME frame={frame} texture={player.Texture is not null}");
        Host.Log.Info(FormattableString.Invariant(
            $"QORV_PHASE03_STORY_PREPARED source={source} decoded={player.Width}x{player.Height} fps={player.FrameRate:F3}"));
    }

    private async Task PrepareNativePlayerAsync(MediaDefinition media, string source, CancellationToken token)
    {
        if (Media3ExperimentSettings.StreamQualityOverride is { Length: > 0 } quality)
        {
            media.preferredStreamQuality = quality;
        }

        Host.Log.Info($"QORV_PHASE03_STORY_PREPARE source={source}");
        // The stage's root is inactive while a story is hidden or drawn by the compositor, so the
        // session is placed below the nearest active ancestor, or below this component's node if
        // there is none.
        var parent = stage.FindActiveAncestor() ?? Node;
        // A session kept by ReleasePreviousStoryAsync is used again, and the parent found above
        // then plays no part.
        var session = players.Native ??= new Media3SurfacePlaybackSession(
            parent, stage.Surface, stage.Renderer, Media3PresentationPurpose.Vr180, RequireProvider(), loop: false);
        await (IsPortalViewing
            ? session.PrepareAsync(media, autoPlay: false, token, PortalViewingClip.Start, PortalViewingCanPresent, shortClip: true)
            : session.PrepareAsync(media, autoPlay: false, token));
        session.SetVisible(false);

        var snapshot = session.Snapshot;
        Host.Log.Info("QORV_PHASE04_STORY_FIRST_VALID_FRAME frame=surface texture=false provider=media3 "
            + $"surfaceFirstFrame={snapshot.firstFrame.Lower} engineVulkanImport=false");
        Host.Log.Info($"QORV_PHASE03_STORY_PREPARED source={source} decoded={snapshot.videoWidth}x{snapshot.videoHeight} provider=media3");
    }

    private void CompletePreparation(StoryDefinition story, long sequence)
    {
        // This flag lets Anchor accept the story, so it is set only after a back end has delivered
        // its first frame.
        HasValidFrame = true;
        upkeepSchedule.Start(Host.Time.RealTime);
        supervisor.Complete(sequence);
        // Subtitles are looked up by asset version. The open stream's own version comes first, and
        // the story's definition serves when there is no stream source.
        SubtitleRuntime?.BeginStory(story, players.Source?.Identity.AssetVersion ?? story.media.backendAssetVersion);
    }

    private IProgressiveMediaPlaybackProvider RequireProvider() =>
        provider ?? throw ProgressivePlaybackException.NoProvider("The selected Experience STREAM provider is unavailable.");
}
