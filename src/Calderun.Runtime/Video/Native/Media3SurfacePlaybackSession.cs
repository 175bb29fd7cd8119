using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Platform.Video;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Video.Native;

/// <summary>
/// Plays authorised streams on the native player, which decodes straight into a compositor layer. The session gets the source
/// and the surface, hands both over under a generation number, and follows the player by polling its snapshots.
/// </summary>
public sealed partial class Media3SurfacePlaybackSession : IStreamSession, IDisposable
{
    private const double FirstFrameSeconds = 30;
    private const double LargestPositionSeconds = long.MaxValue / 1000.0;

    private readonly EngineHost host;
    private readonly Media3PresentationPurpose purpose;
    private readonly bool loop;
    private readonly Media3PlayerLink link;
    private readonly Media3VideoLayer layer;
    private readonly Media3PortalAperture aperture;
    private readonly SourceRenewal renewal;

    // Cancelled by every prepare, reset and disposal, which abandons whatever was still being done for the old source.
    private CancellationTokenSource sessionLifetime = new();
    private MediaDefinition? media;
    private Task? retirement;
    private bool? requestedPlaybackState;
    private float requestedVolume = 1f;
    private bool fullOnlineBuffering;
    private bool visible;
    private bool disposed;

    /// <param name="presentationAnchor">The layer follows this node's pose, whether or not the node is active.</param>
    /// <param name="spatialRenderer">The scene's own video renderer, kept switched off while the session presents.</param>
    /// <param name="loop">A looping session presents without ever being made visible.</param>
    public Media3SurfacePlaybackSession(
        Node surfaceParent,
        Node presentationAnchor,
        MeshRenderer spatialRenderer,
        Media3PresentationPurpose purpose,
        IProgressiveMediaPlaybackProvider provider,
        bool loop)
    {
        ArgumentNullException.ThrowIfNull(surfaceParent);
        ArgumentNullException.ThrowIfNull(presentationAnchor);
        ArgumentNullException.ThrowIfNull(spatialRenderer);
        ArgumentNullException.ThrowIfNull(provider);
        (host, this.purpose, this.loop, visible) = (spatialRenderer.Host, purpose, loop, loop);
        renewal = new SourceRenewal(provider, host);
        link = new Media3PlayerLink(host);
        layer = new Media3VideoLayer(host, presentationAnchor, purpose, OnSuppressionChanged);
        aperture = new Media3PortalAperture(host, spatialRenderer, IsPortal);
        host.SessionState.Changed += OnSessionStateChanged;
    }

    public Media3Snapshot Snapshot => link.Snapshot;

    public ProgressivePlaybackSource? CurrentSource { get; private set; }

    public bool IsPrepared => Snapshot.prepared;

    public bool IsPlaying => Snapshot.playing;

    /// <summary>
    /// Whether the last wish was to play, which the snapshot shows only once the player has followed, a poll later. The end of
    /// the media stops the player of its own accord, and the wish with it.
    /// </summary>
    public bool IsPlayRequested => requestedPlaybackState == true && Snapshot.state != Media3States.Ended;

    public bool HasFirstFrame => Snapshot.firstFrame;

    public bool IsSeeking => Snapshot.seekPending;

    public bool CanSeek => IsPrepared && HasFirstFrame && !IsSeeking;

    public double CurrentTime => Math.Max(Snapshot.positionMs, 0) / 1000.0;

    public double Duration => Math.Max(Snapshot.durationMs, 0) / 1000.0;

    public bool IsVisible => visible && layer.IsShown;

    public bool IsSeenPlaying => IsVisible && Snapshot is { surfaceFirstFrame: true, playing: true, state: Media3States.Playing };

    private bool IsPortal => purpose == Media3PresentationPurpose.Portal;

    private IMedia3Player? Player => disposed ? null : link.Player;

    private Media3PresentationOwnerFence<Media3SurfacePlaybackSession> PresentationOwners =>
        host.Services.GetOrAdd<Media3PresentationOwnerFence<Media3SurfacePlaybackSession>>();

    private Media3RetirementFence RetirementBarrier => host.Services.GetOrAdd<Media3RetirementFence>();

    /// <summary>The name of a media item in the native cache, the same for the player and the prefetcher.</summary>
    public static string Media3CacheKey(string? identityFingerprint, string? snapshotSha256)
    {
        static string Checked(string? digest) => digest is { Length: 64 } && !string.IsNullOrWhiteSpace(digest)
            ? digest.ToLowerInvariant()
            : throw Media3Failure.Create("MEDIA3_CACHE_IDENTITY_INVALID");

        return Sha256Hex.Of($"qorv-media3-v1\n{Checked(identityFingerprint)}\n{Checked(snapshotSha256)}");
    }

    /// <summary>Opens the media and completes when its first frame is on the surface.</summary>
    /// <param name="canPresent">While it answers false, the wait for the first frame is on hold.</param>
    public async Task PrepareAsync(
        MediaDefinition media,
        bool autoPlay,
        CancellationToken cancellationToken,
        double initialPositionSeconds = 0,
        Func<bool>? canPresent = null,
        bool shortClip = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(media);
        if (initialPositionSeconds is not (>= 0 and <= LargestPositionSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(initialPositionSeconds));
        }

        Cancellation.Supersede(ref sessionLifetime);
        using var operation = Link(cancellationToken);
        var token = operation.Token;
        var source = await renewal.OpenAsync(media, () => Media3Failure.Create("MEDIA3_STREAM_SOURCE_MISSING"), token);
        await AdoptAsync(media, source, shortClip, token);
        await StartPlayerAsync(media, source, autoPlay, initialPositionSeconds, token);
        await WaitForFirstFrameAsync(canPresent, token);
        ApplyVisibility();
        aperture.LogFirstFrame(Snapshot, layer.Id);
        StartSeekDiagnosticIfEnabled(media);
    }

    /// <summary>Ignored until the session has been made visible.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!visible)
        {
            return;
        }

        requestedPlaybackState = true;
        if (!presentationSuspended && link.Fence.SurfaceAttached)
        {
            Player?.Play(link.Generation);
        }
        else
        {
            resumeAfterPresentationRecovery = true;
        }
    }

    public void Pause()
    {
        requestedPlaybackState = resumeAfterPresentationRecovery = false;
        Player?.Pause(link.Generation);
    }

    public void SetVolume(float volume)
    {
        requestedVolume = Math.Clamp(volume, 0f, 1f);
        ApplyVolume();
    }

    /// <summary>Showing this session pauses and hides the one that was shown.</summary>
    public void SetVisible(bool visible)
    {
        this.visible = visible;
        layer.Place();
        if (!visible)
        {
            PresentationOwners.Release(this);
        }
        else if (PresentationOwners.Claim(this) is { } previous && previous != this)
        {
            previous.Pause();
            previous.Hide();
        }

        ApplyVisibility();
        aperture.HideRenderer();
    }

    /// <summary>Unless forced, the player is asked at most four times a second.</summary>
    public void RefreshSnapshot(bool force = false)
    {
        if (!disposed)
        {
            link.Refresh(force);
        }
    }

    /// <summary>Whether the next clip can be prepared on the player and the surface that are in use.</summary>
    public bool CanReusePortalPresentation(MediaDefinition? next) =>
        !IsPortal && Player is not null && !presentationSuspended && detach.IsCompleted && link.Fence.SurfaceAttached
        && next is not null && media is not null && string.IsNullOrEmpty(Snapshot.errorCode)
        && (next.width, next.height, next.projection, next.layout) == (media.width, media.height, media.projection, media.layout);

    public void SyncPortalMask(Material? portalMaterial) => aperture.Sync(portalMaterial, Player);

    public void ClosePortalHoleForFailure()
    {
        if (IsPortal)
        {
            Hide();
            host.Log.Error("QORV_MEDIA3_OVR_PORTAL_FAILSAFE hole=false video_layer=false "
                + $"surface_generation={link.Generation} application_faulted=false");
        }
    }

    /// <summary>Gives up the source, the player and the layer; the session can be prepared again.</summary>
    public void Reset()
    {
        if (!disposed)
        {
            Cancellation.Supersede(ref sessionLifetime);
            ObserveCleanup(StartRetirement());
        }
    }

    public Task DisposeAsync()
    {
        if (disposed)
        {
            return retirement ?? Task.CompletedTask;
        }

        disposed = true;
        host.SessionState.Changed -= OnSessionStateChanged;
        layer.StopListening();
        Cancellation.Supersede(ref sessionLifetime);
        return StartRetirement();
    }

    public void Dispose() => ObserveCleanup(DisposeAsync());

    private static string CacheKeyOf(ProgressivePlaybackSource source, MediaDefinition media) =>
        Media3CacheKey(source.Identity.Fingerprint, media.backendSnapshotSha256);

    private CancellationTokenSource Link(CancellationToken token) =>
        CancellationTokenSource.CreateLinkedTokenSource(token, sessionLifetime.Token);

    // The player and its surface are kept from one source to the next unless the keying or the buffering differs.
    private async Task AdoptAsync(MediaDefinition next, ProgressivePlaybackSource source, bool shortClip, CancellationToken token)
    {
        var useReserve = Media3BufferingPolicy.UseOnlineReserve(source.TemporaryUrl, purpose, shortClip);
        if (CurrentSource is { } current && (current.PassthroughGreen != source.PassthroughGreen || useReserve != fullOnlineBuffering))
        {
            await StartRetirement();
        }

        await RetirementBarrier.WaitAsync(token);
        ObjectDisposedException.ThrowIf(disposed, this);
        link.BeginGeneration();
        (retirement, media, CurrentSource, fullOnlineBuffering) = (null, next, source, useReserve);
    }

    private async Task StartPlayerAsync(
        MediaDefinition media, ProgressivePlaybackSource source, bool autoPlay, double startSeconds, CancellationToken token)
    {
        var generation = link.Generation;
        EnsureLayer();
        var surface = await layer.WaitForSurfaceAsync(token);
        link.AttachSurface(generation);

        var player = link.EnsurePlayer();
        aperture.Configure(player, media, source.PassthroughGreen);
        player.ConfigureOnlineBuffering(fullOnlineBuffering);
        requestedPlaybackState = autoPlay;
        player.PrepareAtPosition(new Media3PrepareRequest(
            source.TemporaryUrl,
            CacheKeyOf(source, media),
            Media3ExperimentSettings.CacheCapacityBytes,
            Media3ExperimentSettings.BufferForPlaybackMs,
            autoPlay,
            loop,
            generation,
            surface,
            StartPositionMs: (long)(startSeconds * 1000)));
        ApplyVolume();

        // Focus may have come back while there was no player to resume; nothing else would end that suspension.
        resumeAfterPresentationRecovery = presentationSuspended && autoPlay;
        ResumeIfDue();
    }

    private async Task WaitForFirstFrameAsync(Func<bool>? canPresent, CancellationToken token)
    {
        var generation = link.Generation;
        var presentableTime = new PortalViewingClock();
        for (; presentableTime.Elapsed < FirstFrameSeconds; await host.NextFrame(token))
        {
            token.ThrowIfCancellationRequested();
            var isPresentable = !presentationSuspended && (canPresent?.Invoke() ?? true);
            presentableTime.Sample(host.Time.RealTime, isPresentable);
            if (isPresentable && link.Refresh(force: true).generation == generation)
            {
                link.ThrowIfFailed();
                if (HasFirstFrame)
                {
                    return;
                }
            }
        }

        throw Media3Failure.Create("MEDIA3_FIRST_FRAME_TIMEOUT");
    }

    private void EnsureLayer()
    {
        if (!layer.Exists)
        {
            layer.Create(media!, link.Generation);
            aperture.TakeOverRenderer(Player);
        }

        layer.Configure(media!, CurrentSource!.PassthroughGreen);
        ApplyVisibility();
    }

    private void Hide()
    {
        visible = false;
        HideLayer();
    }

    private void HideLayer()
    {
        layer.Show(false);
        if (IsPortal)
        {
            aperture.HideRenderer();
        }
    }

    private void ApplyVisibility() => layer.Show(visible && !presentationSuspended && (HasFirstFrame || !IsPortal));

    private void ApplyVolume() => Player?.SetVolume(layer.IsSuppressed ? 0f : requestedVolume, link.Generation);

    private void OnSuppressionChanged(bool suppressed)
    {
        ApplyVisibility();
        ApplyVolume();
    }

    private Task StartRetirement()
    {
        if (retirement is { IsCompleted: false })
        {
            return retirement;
        }

        PresentationOwners.Release(this);
        Cancellation.Supersede(ref presentationOperation);
        var generation = link.BeginGeneration();
        link.ForgetSnapshot();
        layer.Show(false);
        (CurrentSource, media) = (null, null);
        retirement = ReleaseResourcesAsync(generation);
        RetirementBarrier.Track(retirement);
        return retirement;
    }

    private async Task ReleaseResourcesAsync(long generation)
    {
        await link.ReleaseAsync(generation);
        if (layer.Exists)
        {
            layer.Release(link.Generation);
            await LetCompositorCatchUpAsync(CancellationToken.None);
        }

        aperture.RestoreRenderer();
    }

    private async Task LetCompositorCatchUpAsync(CancellationToken token)
    {
        await host.NextFrame(token);
        await host.NextFrame(token);
    }

    private void ObserveCleanup(Task work) => host.Forget(LogFailureAsync(work, "QORV_MEDIA3_CLEANUP"));

    private async Task LogFailureAsync(Task work, string logKey)
    {
        try
        {
            await work;
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            host.Log.Error($"{logKey} result=FAILED code={LogWord.Of(failure.GetType().Name)}");
        }
    }
}
