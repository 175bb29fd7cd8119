/*
 * Holds the state that a portal show shares: the player back ends, the window's material, the
 * sound policy and the readiness flags. OnCreate gives the renderer its own material and wires the
 * engine's player, unless the Media3 product build was configured before it. Transitions write to
 * that material and then pass it on to the native player. HideAsync ends a show but leaves the
 * component ready for another, while OnDestroy also releases the sessions and the avatar.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.Presence;
using Calderun.Core.Domain;
using Calderun.Engine.Audio;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Runtime.Headset.Transitions;
using Calderun.Runtime.Video;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Presence;

/// <summary>
/// Shows the current person in the room: their looping clip lies on a hemisphere around the viewer and is seen through a
/// soft-edged window. When the clip cannot be played, their picture stands in for it.
/// </summary>
public sealed partial class EnginePortalPresenceRuntime : Component, IPresenceRuntime, IPresenceTransitionRuntime,
    IProgressiveMediaPlaybackProviderConsumer, IProgressivePlaybackStatusConsumer, IPlaybackDisplayRefreshRateConsumer
{
    private const ProgressivePlaybackOwner Owner = ProgressivePlaybackOwner.Portal;

    private readonly PortalEmbeddedAudioPolicy audio = new();
    private readonly VideoBackEnds players = new();
    private readonly PlaybackSupervisor supervisor;
    /// <summary>
    /// The renderer's own copy, made in OnCreate. It is null before that, or when the renderer has
    /// no material, and RequireConfiguration then throws.
    /// </summary>
    private Material? material;
    private PortalPresentationSettings? activeSettings;
    private IProgressiveMediaPlaybackProvider? provider;
    private PlaybackDisplayRefreshRateManager? refreshRate;

    public EnginePortalPresenceRuntime() => supervisor = new PlaybackSupervisor(this, Owner);

    /// <summary>Raised at most once for each show, and never for the avatar.</summary>
    public event Action<MediaDefinition>? FirstFrameReady;

    public VideoPlayer? VideoPlayer
    {
        get => players.Engine;
        set => players.Engine = value;
    }

    public RenderTexture? PortalTexture { get; set; }

    public AudioSource? PortalAudioSource { get; private set; }

    /// <summary>Draws the window. The native player cuts its own, and only follows this renderer's material.</summary>
    public MeshRenderer? PortalRenderer { get; set; }

    /// <summary>Where the person stands; by default this component's node.</summary>
    public Node? PortalRoot { get; set; }

    /// <summary>Carries the hemisphere.</summary>
    public Node? PortalProjectionRoot { get; set; }

    /// <summary>Blank switches the override off.</summary>
    public string OverrideFileName { get; set; } = "portal_override.json";

    public bool Media3ProductBuild { get; private set; }

    /// <summary>The portal shows a frame of the clip, or the avatar.</summary>
    public bool IsInteractionReady { get; private set; }

    public bool IsMediaDegraded { get; private set; }

    /// <summary>
    /// Readiness alone is not enough, because the avatar sets it too. When a native player exists
    /// its answer is final, even if false; the general player state is asked only without one.
    /// </summary>
    public bool ActualPlaybackRunning => IsInteractionReady && (players.Native?.IsSeenPlaying ?? players.IsPlaying);

    public long PresentedFrameToken => players.FrameToken;

    public double CurrentPlaybackTime => players.CurrentTime;

    /// <summary>
    /// Running playback is tested first, so a clip that has not yet shown a frame, or an avatar,
    /// never leaves room for a preload.
    /// </summary>
    public bool HasStreamingReserveForPreload =>
        ActualPlaybackRunning && Media3BufferingPolicy.CanStartSpeculativeRead(players.Native?.Snapshot);

    public bool PortalSoundEnabled => audio.SoundEnabled;

    public bool PortalAudioAudible => audio.Audible;

    public string ActiveAudioPersonId => audio.ActivePersonId;

    private double Now => Host.Time.RealTime;

    public void ConfigurePortalAudioForAuthoring(AudioSource? source) => PortalAudioSource = source;

    /// <summary>Leaves streams to the native player, and lets go of everything that the engine's player would need.</summary>
    public void ConfigureForMedia3ProductBuild()
    {
        Media3ProductBuild = true;
        // The player is detached before the property is cleared; afterwards these null-conditional
        // assignments would silently do nothing.
        VideoPlayer?.TargetTexture = null;
        VideoPlayer?.Enabled = false;
        (VideoPlayer, PortalTexture) = (null, null);
        if (PortalRenderer?.Material is { } shared)
        {
            // The copy comes first so that clearing the video texture does not alter the material
            // that others may share.
            PortalRenderer.Material = new Material(shared, $"{shared.Name} (Media3 Build)");
            PortalRenderer.Material.SetTexture(PortalAperture.VideoTexture, null);
        }
    }

    public void AttachProgressiveMediaPlaybackProvider(IProgressiveMediaPlaybackProvider? provider)
    {
        // Sessions are released before the provider changes, so none opened through the old one is
        // carried over to the new one.
        DisposeSessions();
        this.provider = provider;
    }

    public void AttachProgressivePlaybackStatus(ProgressivePlaybackStatus? status) => supervisor.Status = status;

    public void AttachPlaybackDisplayRefreshRateManager(PlaybackDisplayRefreshRateManager? manager) => refreshRate = manager;

    public void SetPortalSoundEnabled(bool enabled)
    {
        // The policy is updated first because ApplySound reads the switch back from it.
        audio.SetSoundEnabled(enabled);
        ApplySound();
    }

    /// <summary>The person's settings outlive the hide: the way back from their story needs them.</summary>
    public async Task HideAsync(CancellationToken cancellationToken)
    {
        // Cancellation is checked before anything is torn down. After that the token reaches only
        // the release of the refresh rate, so cancelling midway does not cut the earlier steps
        // short.
        cancellationToken.ThrowIfCancellationRequested();
        AbandonShow();
        ClearPlayer();
        // The stream is reset but stays in the back ends, whereas the native player below is taken
        // out and disposed.
        players.Stream?.Reset();
        // The native player is removed from the shared state before the await, so code that runs
        // meanwhile does not find one that is being disposed.
        var retiring = players.Native;
        players.Native = null;
        await (retiring?.DisposeAsync() ?? Task.CompletedTask);
        PortalAudioSource?.Stop();
        ResetReadiness();
        Request(PortalParts.None);
        supervisor.ReturnToIdle();
        await ReleaseRefreshRateAsync(cancellationToken);
    }

    public Task SetTransitionProgressAsync(TransitionDefinition transition, float progress, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // With the product build or a live native player, the engine's player and its render
        // texture may be missing; the material and both roots may not.
        RequireConfiguration(forNativePlayer: Media3ProductBuild || players.Native is not null);
        ArgumentNullException.ThrowIfNull(transition);
        var settings = activeSettings ?? throw new InvalidOperationException("Portal transition requires an active Person profile.");
        // The material is written before the sync, since the native player takes its mask from it.
        // In the other order the native window would lag one step behind.
        PortalAperture.Open(material, settings, transition, progress);
        players.Native?.SyncPortalMask(material);
        return Task.CompletedTask;
    }

    protected override void OnCreate()
    {
        PortalRoot ??= Node;
        // This has to precede SetUpPlayer, which puts the video texture into the private copy.
        if (PortalRenderer?.Material is { } shared)
        {
            PortalRenderer.Material = material = new Material(shared, shared.Name);
        }

        if (!Media3ProductBuild && VideoPlayer is not null && PortalTexture is not null)
        {
            SetUpPlayer(VideoPlayer);
        }

        // Nothing is visible until a show asks for its parts.
        Request(PortalParts.None);
    }

    protected override void OnDestroy()
    {
        // The handler is removed before the sessions go. This has no effect if the player is null
        // or was never set up.
        VideoPlayer?.ErrorReceived -= OnPlayerError;
        AbandonShow();
        DisposeSessions();
        // OnDestroy cannot await, so the host takes over the task, and the uncancellable token
        // lets the release run on after this component is gone.
        Host.Forget(ReleaseRefreshRateAsync(CancellationToken.None));
        audio.Stop();
        avatar?.Dispose();
    }

    private void SetUpPlayer(VideoPlayer player)
    {
        (player.TargetTexture, player.IsLooping, player.TargetAudioSource) = (PortalTexture, true, PortalAudioSource);
        // Without an audio source the clip plays silently on the engine's player.
        player.AudioOutput = PortalAudioSource is null ? VideoAudioOutput.None : VideoAudioOutput.AudioSource;
        player.ErrorReceived += OnPlayerError;
        material?.SetTexture(PortalAperture.VideoTexture, PortalTexture);
        if (PortalAudioSource is { } source)
        {
            (source.PlayOnCreate, source.Loop, source.SpatialBlend) = (false, false, 1);
        }
    }

    /// <summary>
    /// The attribute lets callers use the material without a null check after this returns. That
    /// holds because a null material always ends in the exception.
    /// </summary>
    [MemberNotNull(nameof(material))]
    private void RequireConfiguration(bool forNativePlayer)
    {
        if (material is null || PortalRoot is null || PortalProjectionRoot is null
            || (!forNativePlayer && (VideoPlayer is null || PortalTexture is null)))
        {
            throw new InvalidOperationException(forNativePlayer
                ? "Media3 Portal runtime requires cutout Renderer, UI root, and projection root references."
                : "VR180 Portal runtime requires VideoPlayer, cutout Renderer, UI root, projection root, and RenderTexture references.");
        }
    }

    private void ApplySound()
    {
        // The native volume follows the switch alone, while the audio source also stays muted
        // until the clip is known to have a track. With sound on and no track, the volume is 1 and
        // the source is muted.
        players.Native?.SetVolume(audio.SoundEnabled ? 1 : 0);
        PortalAudioSource?.Mute = !(audio.SoundEnabled && audio.HasAudioTrack);
    }

    private void ResetReadiness()
    {
        (resumeAfterFocusRecovery, IsInteractionReady, IsMediaDegraded) = (false, false, false);
        audio.Stop();
    }

    private void ClearPlayer()
    {
        VideoPlayer?.Stop();
        VideoPlayer?.Url = "";
    }

    private void DisposeSessions()
    {
        players.ReleaseStream();
        players.ReleaseNative();
    }

    private Task ReleaseRefreshRateAsync(CancellationToken token) => refreshRate?.ExitAsync(Owner, token) ?? Task.CompletedTask;
}
