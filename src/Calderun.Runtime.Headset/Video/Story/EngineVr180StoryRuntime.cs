/*
 * Owns the state that a story's preparation, showing and stopping share, and hands the work to its
 * helpers: VideoBackEnds holds the engine and native players, StoryStage the scene, and
 * PlaybackSupervisor the reported state. Collaborators are attached first; PrepareAsync then
 * yields a valid frame, SetVisibleAsync places and shows the story, and StopAsync returns to idle.
 * Showing before a valid frame throws. A native session, when there is one, decides how the story
 * is shown: the compositor draws it and the hemisphere stays off.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Runtime.Video;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Video.Story;

/// <summary>
/// The headset's story runtime. It prepares, shows, plays and stops one VR180 story at a time: a local file or a stream on the
/// engine's video player, or a stream on the native player.
/// </summary>
public sealed partial class EngineVr180StoryRuntime :
    Component,
    IStoryRuntime,
    IVerifiedMediaFileAcquirerConsumer,
    IProgressiveMediaPlaybackProviderConsumer,
    IProgressivePlaybackStatusConsumer,
    IPlaybackDisplayRefreshRateConsumer,
    IProgressivePlaybackRetryRuntime,
    IProgressivePlaybackDevelopmentControl,
    IStoryPresentationHandoffRuntime,
    ISubtitleDeliveryProviderConsumer,
    IPortalStoryHandoffRuntime,
    IStoryPassthroughRuntime,
    IExclusiveStoryDecoderRuntime
{
    /// <summary>
    /// The refresh rate lease is entered and ended under this same owner, so the two must stay
    /// equal.
    /// </summary>
    private const ProgressivePlaybackOwner Owner = ProgressivePlaybackOwner.Vr180;

    private readonly VideoBackEnds players;
    private readonly StoryStage stage;
    private readonly PlaybackSupervisor supervisor;
    /// <summary>
    /// Null after ConfigureForMedia3ProductBuild, which gives up the texture together with the
    /// engine's player.
    /// </summary>
    private RenderTexture? storyTexture;
    /// <summary>
    /// May be null until a stream or the native player is needed; RequireProvider throws then.
    /// </summary>
    private IProgressiveMediaPlaybackProvider? provider;
    private PlaybackDisplayRefreshRateManager? displayRefreshRate;
    /// <summary>
    /// Decides the placing: without it the story is stood in front of the viewer, with it the story
    /// stays where the encounter has put it.
    /// </summary>
    private EncounterSpatialAuthority? encounterSpatialAuthority;
    private StoryDefinition? currentStory;
    private bool media3ProductBuild;
    /// <summary>
    /// Cleared when a preparation begins and set at the first showing, so hiding and showing the
    /// same story again does not raise VisibleFirstFrame twice.
    /// </summary>
    private bool visibleFirstFrameEmitted;

    /// <param name="vr180Renderer">The hemisphere. The native player's layer follows its pose too.</param>
    /// <param name="videoPlayer">With the texture, needed for everything but streams on the native player.</param>
    /// <param name="vr180Root">What is placed in front of the viewer; the hemisphere itself by default.</param>
    /// <param name="viewer">The head; the main camera by default.</param>
    public EngineVr180StoryRuntime(
        MeshRenderer vr180Renderer, VideoPlayer? videoPlayer, RenderTexture? storyTexture, Node? vr180Root = null, Node? viewer = null)
    {
        this.storyTexture = storyTexture;
        players = new VideoBackEnds { Engine = videoPlayer };
        stage = new StoryStage(vr180Renderer, vr180Root ?? vr180Renderer.Node, viewer);
        supervisor = new PlaybackSupervisor(this, Owner);
    }

    /// <summary>Raised for a story on the engine's player only, and never in portal viewing.</summary>
    public event Action? PlaybackCompleted;

    /// <summary>Raised once for each preparation, when its story is first shown.</summary>
    public event Action<MediaDefinition?>? VisibleFirstFrame;

    /// <summary>A new viewing begins; a retry or a quality switch is not one.</summary>
    public event Action<StoryDefinition>? ViewingPreparing;

    /// <summary>
    /// Raised when a story is hidden, except during a quality switch, and again by StopAsync;
    /// hiding and then stopping therefore raises it twice.
    /// </summary>
    public event Action? ViewingLeaving;

    /// <summary>
    /// Limits the opening of a stream and the preparation of the engine's player; the native player
    /// is prepared without it.
    /// </summary>
    public TimeSpan PrepareTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Limits the wait for the engine player's first frame, which begins after its preparation has
    /// ended.
    /// </summary>
    public TimeSpan FirstFrameTimeout { get; init; } = TimeSpan.FromSeconds(8);

    public Node AuthoredStoryRoot => stage.Root;

    public Vr180SubtitleRuntime? SubtitleRuntime { get; private set; }

    public bool IsPrepared => players.IsPrepared;

    public bool IsPlaying => players.IsPlaying;

    /// <summary>
    /// Set by CompletePreparation and cleared by ForgetPlayback, both when the next preparation
    /// starts and when the story stops.
    /// </summary>
    public bool HasValidFrame { get; private set; }

    public double Duration => players.Duration;

    public double CurrentTime => players.CurrentTime;

    /// <summary>The stream of a story that has been shown.</summary>
    public ProgressivePlaybackSource? PresentedSource => HasBeenShown ? players.Source : null;

    /// <summary>Whether the viewer sees the story play at this moment.</summary>
    public bool ActualPlaybackRunning => players.Native is { } native
        ? native.IsSeenPlaying && !qualitySwitchInFlight
        : IsPlaying && HasValidFrame && stage.Surface.ActiveInHierarchy && !IsSeeking;

    public long PresentedFrameToken => players.FrameToken;

    /// <summary>
    /// Needs a native session as well as a headset model for which the policy asks it, so it is
    /// false for a story on the engine's player.
    /// </summary>
    public bool RequiresForegroundDecoderHandoff =>
        players.Native is not null && Media3PresentationPolicy.RequiresForegroundDecoderHandoff(Headset?.Model);

    public bool RequiresExclusivePresenceReturn => players.Native is not null;

    public bool RequiresExclusiveDecoder => false;

    /// <summary>
    /// False without a native session or before that session has a source.
    /// </summary>
    public bool UsesPassthrough => players.Native?.CurrentSource?.PassthroughGreen ?? false;

    /// <summary>
    /// Both flags are needed: StopAsync leaves visibleFirstFrameEmitted set, and only the cleared
    /// HasValidFrame makes this false after a stop.
    /// </summary>
    private bool HasBeenShown => HasValidFrame && visibleFirstFrameEmitted;

    private IHeadset? Headset => Host.Services.Find<IHeadset>();

    public void ConfigureSubtitleRuntimeForAuthoring(Vr180SubtitleRuntime? runtime) => SubtitleRuntime = runtime;

    public void AttachEncounterSpatialAuthority(EncounterSpatialAuthority? authority) => encounterSpatialAuthority = authority;

    /// <summary>Sends every stream to the native player, and lets go of the engine's.</summary>
    public void ConfigureForMedia3ProductBuild()
    {
        media3ProductBuild = true;
        // The player is detached and disabled before the reference is dropped, because afterwards
        // nothing here could reach it.
        players.Engine?.TargetTexture = null;
        players.Engine?.Enabled = false;
        (players.Engine, storyTexture) = (null, null);
        stage.Unbind();
    }

    public void AttachProgressiveMediaPlaybackProvider(IProgressiveMediaPlaybackProvider? provider)
    {
        // The stream and the native session were opened with the former provider, so both are let
        // go before the new one takes its place.
        players.ReleaseStream();
        players.ReleaseNative();
        this.provider = provider;
    }

    public void AttachProgressivePlaybackStatus(ProgressivePlaybackStatus? status) => supervisor.Status = status;

    public void AttachPlaybackDisplayRefreshRateManager(PlaybackDisplayRefreshRateManager? manager) => displayRefreshRate = manager;

    /// <summary>
    /// The provider is passed on and not kept here, so ConfigureSubtitleRuntimeForAuthoring has to
    /// come first; without a subtitle runtime this call has no effect.
    /// </summary>
    public void AttachSubtitleDeliveryProvider(ISubtitleDeliveryProvider? provider) => SubtitleRuntime?.AttachProvider(provider);

    /// <summary>Stories are streamed or lie on the device, so none has to be downloaded first.</summary>
    public void AttachVerifiedMediaFileAcquirer(IVerifiedMediaFileAcquirer? acquirer)
    {
    }

    public async Task SetVisibleAsync(bool visible, CancellationToken cancellationToken)
    {
        // Only showing waits for portal viewing's consent; hiding goes through at once.
        await Host.WaitUntilAsync(() => !visible || MayPresent, cancellationToken);
        EnsureConfigured();
        if (visible)
        {
            // Placing comes before showing, so the story does not appear at its old pose, and a
            // story without a valid frame throws before anything is switched on.
            Anchor();
        }
        else if (!qualitySwitchInFlight)
        {
            // A quality switch hides the story while the same viewing goes on, so it is not
            // reported as leaving.
            ViewingLeaving?.Invoke();
        }

        stage.Show(visible, isDrawnByCompositor: players.Native is not null);
        SubtitleRuntime?.SetStoryVisible(visible);
        players.Native?.SetVisible(visible);
        if (visible && !visibleFirstFrameEmitted)
        {
            visibleFirstFrameEmitted = true;
            VisibleFirstFrame?.Invoke(currentStory?.media);
        }
    }

    /// <summary>
    /// Does nothing beyond the cancellation check when no handoff is required. The requirement
    /// includes a native session, which is why that can be used below without a null check.
    /// </summary>
    public async Task CompleteForegroundDecoderHandoffAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (RequiresForegroundDecoderHandoff)
        {
            await players.Native!.RebuildPresentationAfterDecoderHandoffAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Cancellation is honoured before the first step and passed to the end of the lease; the steps
    /// between do not look at it. The native player's retirement is awaited before the story is
    /// forgotten and the supervisor returns to idle.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ViewingLeaving?.Invoke();
        SubtitleRuntime?.EndStory();
        playIntentEpoch++;
        players.Engine?.Stop();
        players.Stream?.Reset();
        await players.RetireNativeAsync();
        currentStory = null;
        ForgetPlayback();
        supervisor.ReturnToIdle();
        await EndRefreshRateLeaseAsync(cancellationToken);
    }

    protected override void OnCreate()
    {
        // The engine's player is wired only when it and its texture are both there. Without them
        // the runtime can still serve streams on the native player.
        if (players.Engine is { } player && storyTexture is not null)
        {
            (player.TargetTexture, player.IsLooping, player.AudioOutput) = (storyTexture, false, VideoAudioOutput.Direct);
            player.LoopPointReached += OnLoopPointReached;
            player.SeekCompleted += OnSeekCompleted;
            player.ErrorReceived += OnPlayerError;
            stage.Bind(storyTexture);
        }

        // The hemisphere starts hidden, and stage.Show switches it on for a story on the engine's
        // player.
        stage.Surface.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SubtitleRuntime?.EndStory();
        players.Engine?.LoopPointReached -= OnLoopPointReached;
        players.Engine?.SeekCompleted -= OnSeekCompleted;
        players.Engine?.ErrorReceived -= OnPlayerError;
        players.ReleaseStream();
        players.ReleaseNative();
        // Destruction cannot await, so the end of the lease is handed to the host and runs without
        // a token that could cut it short.
        Host.Forget(EndRefreshRateLeaseAsync(CancellationToken.None));
    }

    private void Anchor()
    {
        if (!HasValidFrame)
        {
            throw new InvalidOperationException("Story cannot become visible before its first valid frame.");
        }

        if (encounterSpatialAuthority is null)
        {
            stage.AnchorToViewer();
        }
        else
        {
            // This does not move the story; it throws if the story's root does not lie within the
            // encounter's root.
            stage.AnchorToEncounter(encounterSpatialAuthority.EncounterRoot);
        }
    }

    /// <summary>
    /// The engine's player and texture may be missing if the native player is about to be used,
    /// already exists, or is the one this build is configured for.
    /// </summary>
    private void EnsureConfigured(bool usesNativePlayer = false)
    {
        if (!usesNativePlayer && !media3ProductBuild && players.Native is null && (players.Engine is null || storyTexture is null))
        {
            throw new InvalidOperationException("VR180 runtime requires VideoPlayer, VR180 surface, and RenderTexture references.");
        }
    }

    /// <summary>
    /// Clears the valid frame and the pending seek and resume flags together, so nothing left from
    /// one story acts on the next.
    /// </summary>
    private void ForgetPlayback() => HasValidFrame = IsSeeking = resumeAfterSeek = streamSeekInFlight = resumeAfterFocusRecovery = false;

    private Task EndRefreshRateLeaseAsync(CancellationToken token) => displayRefreshRate?.ExitAsync(Owner, token) ?? Task.CompletedTask;
}
