/*
 * Brings a person's clip from request to first frame, with the avatar as the substitute. ShowAsync
 * cancels the show before it and runs ShowCoreAsync, which settles the settings, waits for a
 * place, and hands a Show record to the native or the engine player. Each path answers null once
 * BecomeReady has announced the clip, or a code that leads to ShowMissingMediaFallbackAsync;
 * exceptions instead end the show in ShowAsync. The paths share players, supervisor, audio and the
 * requested portal parts with the rest of the class.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Video;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Video;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.Video.Native;
using Calderun.Runtime.Video.Progressive;
using Calderun.Runtime.Video.RollingCache;
using static System.FormattableString;

namespace Calderun.Runtime.Headset.Presence;

// Bringing a person's clip to its first frame, on the native player or the engine's.
public sealed partial class EnginePortalPresenceRuntime
{
    private const LocalMediaRuntimeOperation Operation = LocalMediaRuntimeOperation.Portal;

    private static readonly TimeSpan PrepareTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(6);

    // A retry from the status panel does not pass through the flow, so a hide or another show may overtake it.
    private CancellationTokenSource currentShow = new();

    /// <summary>Completes when the clip or the avatar is on show.</summary>
    public async Task ShowAsync(PersonDefinition person, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(person);
        AbandonShow();
        // Read after AbandonShow, which takes currentShow by reference to replace it; read
        // earlier, it would be the token of the show just abandoned.
        var abandoned = currentShow.Token;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, abandoned);
        try
        {
            await ShowCoreAsync(person, linked.Token);
        }
        catch (Exception failure) when (!abandoned.IsCancellationRequested)
        {
            // Reached only while this show is still the current one. The failure of an overtaken
            // show passes through untouched, so it cannot mark its successor as failed or release
            // the successor's refresh rate.
            supervisor.FailPreparation(failure);
            // The caller's token may be the very thing that was cancelled, and the release has to
            // run all the same.
            await ReleaseRefreshRateAsync(CancellationToken.None);
            throw;
        }
    }

    /// <summary>Where a person's local clip would be read from, and whether it is there.</summary>
    public string DevelopmentMediaInitializationSnapshot(PersonDefinition? person)
    {
        var (kind, isAccessible) = ("missing", false);
        try
        {
            var source = LocalMediaErrorBoundary.RequireContractRelativeSource(
                LocalMediaSourceSelector.Select(person?.portal?.media!, LocalMediaEnvironment.Headset), Operation);
            var path = LocalMediaPathResolver.Resolve(Host.Folders, source);
            // Set before the file is looked for, so the report names the place even when the file
            // is absent. Only a source that cannot be resolved stays "missing".
            kind = path.StartsWith(Host.Folders.Data, StringComparison.OrdinalIgnoreCase) ? "persistentData" : "packagedAssets";
            isAccessible = File.Exists(path);
        }
        catch (Exception failure) when (failure is ArgumentException or InvalidOperationException or LocalMediaRuntimeException)
        {
            // A person without a usable local source is what "missing" stands for.
        }

        return $"presence_media_source_type={kind} android_resource_accessible={isAccessible.Lower}";
    }

    private void AbandonShow() => Cancellation.Supersede(ref currentShow);

    private async Task ShowCoreAsync(PersonDefinition person, CancellationToken token)
    {
        // Taken before any waiting, so the startup time logged later includes the waits for the
        // place and the refresh rate.
        var (startedAt, media) = (Now, person.portal.media);
        var isStreamed = PortalPresentationSettings.IsStreamed(media);
        var isNative = VideoBackEnds.PlaysOnNative(isStreamed, Media3ProductBuild);
        RequireConfiguration(isNative);
        var settings = activeSettings = PortalOverrideFile.Apply(Host, OverrideFileName, PortalPresentationSettings.From(person)).Clamp();
        ResetReadiness();
        // Withdraws only the avatar of an earlier failure; the other requested parts stay as they
        // are.
        Request(requested & ~PortalParts.Avatar);

        await WaitForPlaceAsync(token);
        // The number ties this attempt to the Complete call in BecomeReady.
        var sequence = supervisor.Enter(ProgressivePlaybackState.Preparing);
        if (refreshRate is not null)
        {
            await refreshRate.EnterAsync(Owner, media.frameRate, PlaybackRefreshRatePreference.DeviceDefault, token);
        }

        // A streamed clip is known by its back-end id, a local one by the path in the settings,
        // after the override file has been applied.
        var source = LocalMediaErrorBoundary.RequireContractRelativeSource(
            isStreamed ? media.backendMediaId : settings.mediaPath, Operation);
        var show = new Show(person, settings, source, sequence, startedAt, token);
        VideoPlayer?.Stop();
        DisposeSessions();
        // A returned code means the avatar takes over and the show still succeeds. An exception
        // skips the avatar and makes the show fail.
        if ((isNative ? await PlayOnNativePlayerAsync(show) : await PlayOnEnginePlayerAsync(show, VideoPlayer!)) is { } refusal)
        {
            await ShowMissingMediaFallbackAsync(show, refusal);
        }
    }

    private IProgressiveMediaPlaybackProvider RequireProvider() =>
        provider ?? throw ProgressivePlaybackException.NoProvider("The Presence Portal STREAM provider is unavailable.");

    private async Task PresentWindowAsync(Show show)
    {
        // The viewer may have recentred while the source was being opened.
        await (SpatialAuthority?.WaitUntilCurrentOriginCommittedAsync(show.Token) ?? Task.CompletedTask);
        PortalAperture.ApplyAtRest(material!, show.Settings);
        Anchor(show.Settings);
        // Asks for the window alone. The callers add the projection: the native path straight
        // away, the engine path only after its first frame.
        Request(PortalParts.Window);
        Host.Log.Info($"QORV_PHASE03_PORTAL_PREPARE projection=VR180_EQUIRECT source={show.Source}");
    }

    /// <summary>Answers the code for which the avatar has to stand in, or null when the clip plays.</summary>
    private async Task<string?> PlayOnNativePlayerAsync(Show show)
    {
        // Fetched first and outside the try, so a missing provider fails the show before the
        // window is presented, and no avatar steps in.
        var streams = RequireProvider();
        await PresentWindowAsync(show);
        Request(PortalParts.Window | PortalParts.Projection);
        // Stored before it is prepared, so the rest of the class, such as the handling of focus
        // loss, can reach the session while it is still opening.
        var session = players.Native = new Media3SurfacePlaybackSession(
            PortalProjectionRoot!, PortalProjectionRoot!, PortalRenderer!, Media3PresentationPurpose.Portal, streams, loop: true);
        ApplySound();
        try
        {
            await session.PrepareAsync(show.Media, autoPlay: true, show.Token);
        }
        catch (Exception failure)
        {
            // Comes before the cancellation checks, so the hole is closed for cancelled shows as
            // well as for failed ones.
            session.ClosePortalHoleForFailure();
            // If this show was cancelled, the failure is reported as a cancellation whatever its
            // type, which keeps an overtaken show from putting up an avatar.
            show.Token.ThrowIfCancellationRequested();
            if (failure is OperationCanceledException)
            {
                throw;
            }

            return GiveUpNativePlayer(failure);
        }

        session.SyncPortalMask(material);
        audio.BeginPerson(show.Person.id, show.Media.audioTracks.Count > 0);
        freshnessChecks.Start(Now);
        var snapshot = session.Snapshot;
        BecomeReady(
            show,
            $"frame=surface texture=false {StartupTime(show)} provider=media3 "
                + $"surfaceFirstFrame={snapshot.firstFrame.Lower} engineVulkanImport=false",
            $"decoded={snapshot.videoWidth}x{snapshot.videoHeight} provider=media3");
        return null;
    }

    private string GiveUpNativePlayer(Exception failure)
    {
        DisposeSessions();
        // Drops the projection requested before preparation and keeps the window for the avatar to
        // stand in.
        Request(PortalParts.Window);
        // A playback refusal keeps its own code. Other failures are logged by type here and share
        // one general code.
        if (failure is ProgressivePlaybackException playback)
        {
            return playback.Code;
        }

        Host.Log.Error($"QORV_MEDIA3_OVR_PORTAL_PREPARE_FAIL type={failure.GetType().Name} hole=false application_faulted=false");
        return "MEDIA3_OVR_PRESENTATION_FAILED";
    }

    /// <inheritdoc cref="PlayOnNativePlayerAsync"/>
    private async Task<string?> PlayOnEnginePlayerAsync(Show show, VideoPlayer player)
    {
        var isStreamed = PortalPresentationSettings.IsStreamed(show.Media);
        var start = new EnginePlayerStart(player, Operation, show.Source, show.Token);
        // The source is assigned before the window is presented, so a refusal returns without that
        // work. The local path is resolved only for a clip that is not streamed.
        if ((isStreamed ? await AssignStreamAsync(show, player) : AssignLocalFile(start.ResolveLocalPath(), player)) is { } refusal)
        {
            return refusal;
        }

        await PresentWindowAsync(show);
        await start.PrepareAsync(PrepareTimeout);
        // A local clip that is not mono must be exactly twice as wide as high: 3840x1920 passes,
        // 3840x2160 does not. The mismatch is thrown, not returned as a code, so it fails the show
        // instead of bringing up the avatar. Streamed clips skip this test.
        if (!isStreamed && (player.Width == 0 || player.Height == 0 || !(show.Settings.IsMono || player.Width == 2 * player.Height)))
        {
            throw LocalMediaErrorBoundary.Create(LocalMediaFailureKind.FormatUnsupported, Operation, show.Source);
        }

        // The track is enabled only if there is a source to play it and the clip has one. The
        // audio is then told the same answer, so the two agree.
        player.IsAudioTrackEnabled = PortalAudioSource is not null && player.AudioTrackCount > 0;
        audio.BeginPerson(show.Person.id, player.IsAudioTrackEnabled);
        ApplySound();
        // Nothing is projected until this returns, so the viewer sees no empty picture.
        var frame = await start.WaitForFirstFrameAsync(PortalTexture!, FirstFrameTimeout, hold: false);

        PortalRenderer!.SideBySideVideo = show.Settings.IsMono ? null : PortalTexture;
        // A local clip has no stream and therefore gets 0. The value is written for every clip
        // because the material keeps the one set for the last person.
        material!.SetFloat("_UseGreenKey", players.Stream?.CurrentSource is { PassthroughGreen: true } ? 1 : 0);
        Request(PortalParts.Window | PortalParts.Projection);
        players.Stream?.MarkReady();
        var settings = show.Settings;
        BecomeReady(
            show,
            $"frame={frame} texture={player.Texture is not null} {StartupTime(show)}",
            Invariant($"decoded={player.Width}x{player.Height} fps={player.FrameRate:F3} ")
                + Invariant($"anchor=({settings.anchorU:F3},{settings.anchorV:F3}) ")
                + Invariant($"blackKey={settings.useBlackKey} windowFeather={settings.apertureFeather:F3}"));
        return null;
    }

    private async Task<string?> AssignStreamAsync(Show show, VideoPlayer player)
    {
        var streams = RequireProvider();
        try
        {
            await players.OpenStreamAsync(
                player, streams, PrepareTimeout, RollingCacheProxyOptions.PortalStartup8MiB, show.Media, show.Token);
            return null;
        }
        catch (ProgressivePlaybackException refusal)
        {
            // Only playback refusals turn into codes for the avatar; cancellation and other
            // failures travel on to ShowAsync.
            return refusal.Code;
        }
    }

    private static string? AssignLocalFile(string path, VideoPlayer player)
    {
        // An absent file is an answer, not an exception, so the avatar is shown for it.
        if (!File.Exists(path))
        {
            return "LOCAL_MEDIA_NOT_FOUND";
        }

        player.Url = path;
        return null;
    }

    /// <summary>
    /// The clock counts in seconds: a start at 10 and a first frame at 12.25 are logged as 2250.
    /// </summary>
    private string StartupTime(Show show) => Invariant($"startup_to_first_frame_ms={(Now - show.StartedAt) * 1000:F0}");

    private void BecomeReady(Show show, string frameDetails, string clipDetails)
    {
        Host.Log.Info($"QORV_PHASE04_PORTAL_FIRST_VALID_FRAME {frameDetails}");
        // Set before the event is raised, so its handlers already find the portal ready.
        IsInteractionReady = true;
        FirstFrameReady?.Invoke(show.Media);
        Host.Log.Info($"QORV_PHASE03_PORTAL_READY projection=VR180_EQUIRECT source={show.Source} {clipDetails}");
        supervisor.Complete(show.Sequence);
    }

    private async Task ShowMissingMediaFallbackAsync(Show show, string code)
    {
        // The refusal may have arrived after the show was cancelled; this stops it before it
        // clears a player that a newer show may be using.
        show.Token.ThrowIfCancellationRequested();
        ClearPlayer();
        await WaitForPlaceAsync(show.Token);
        Anchor(show.Settings);
        // Created at the first failure and reused for later ones.
        avatar ??= PortalRoot!.AddChild(new DegradedAvatar());
        // Not awaited, so the portal becomes ready without waiting for the picture to be
        // delivered. The fetch may outlive ShowAsync, which disposes its linked source on return,
        // so it follows the token of currentShow instead.
        Host.Forget(avatar.ShowAsync(show.Person.overview, currentShow.Token));
        Request(PortalParts.Window | PortalParts.Avatar);
        (IsInteractionReady, IsMediaDegraded) = (true, true);
        // LOCAL_MEDIA_NOT_FOUND is logged as LOCAL_MEDIA; codes without that prefix, such as
        // MEDIA3_OVR_PRESENTATION_FAILED, count as STREAM.
        var category = code.StartsWith("LOCAL_MEDIA_", StringComparison.Ordinal) ? "LOCAL_MEDIA" : "STREAM";
        Host.Log.Error($"QORV_PHASE03_PORTAL_MEDIA_ERROR code={code} category={category} operation=PORTAL "
            + $"source={show.Source} recovery=degraded-avatar");
        Host.Log.Info($"QORV_PHASE03_PORTAL_READY projection=DEGRADED_AVATAR source={show.Source} "
            + $"person={show.Person.id} interactionReady=true");
        // The avatar counts as playing, which takes the supervisor out of Preparing although no
        // clip was completed.
        supervisor.Enter(ProgressivePlaybackState.ReadyPlaying);
    }

    /// <param name="Source">The clip's id or relative path, which is safe to log.</param>
    private sealed record Show(
        PersonDefinition Person,
        PortalPresentationSettings Settings,
        string Source,
        long Sequence,
        double StartedAt,
        CancellationToken Token)
    {
        public MediaDefinition Media => Person.portal.media;
    }
}
