/*
 * Shows and hides the player panel by keeping two things apart: what the viewer wants, held in
 * WantedVisible, and what the visual root does. Show sets the wish and goes through Converge,
 * which turns the panel on only in a story context, with stable focus and a settled anchor. App
 * state, focus stability, the story button and playback interactions arrive as events, subscribed
 * in OnEnable and dropped in OnDisable. OnUpdate hides a visible panel once hideDeadline has
 * passed, and every interaction moves that deadline.
 */
using Calderun.Core.Application.Player;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>A component beside the visibility controller that borrows the player's glass for a sheet, before anything plays.</summary>
public interface IPlayerGlassSetup
{
    bool SetupOpen { get; }
}

/// <summary>
/// Decides whether the player panel shows: the viewer must want it, a story must be on, and the focus must be stable.
/// Its node carries the panel's pose.
/// </summary>
public sealed class PlayerUiVisibilityController : Component
{
    private readonly PlayerUiAnchor anchor = new();
    private CalderunBootstrap? bootstrap;
    private OpenXrFocusRecoveryGate? focusGate;
    private QorvInteractionRouter? router;
    private PlayerPlaybackController? playback;
    private PlayerUiPresenter? presenter;
    private Camera? viewerCamera;
    private Node? visualRoot;
    private AppState lastObservedState;
    private float hideDeadline;

    public float DistanceMeters { get; init; } = 1.2f;

    public float PitchDegrees { get; init; } = -15;

    public float AutoHideSeconds { get; init; } = 4;

    /// <summary>How long the panel shows on entering a story.</summary>
    public float InitialVisibleSeconds { get; init; } = 2.5f;

    public bool IsVisible => visualRoot is { ActiveSelf: true };

    public bool WantedVisible { get; private set; }

    public bool HasAnchor => anchor.HasAnchor;

    public int ResumeRestoreCount => anchor.EpochGate.RestoreCount;

    /// <summary>
    /// The setup component is looked up on this same node, so one placed elsewhere would not count
    /// as open.
    /// </summary>
    internal bool IsSetupOpen => Node.Get<IPlayerGlassSetup>() is { SetupOpen: true };

    /// <summary>
    /// PersonActive counts only while a portal is starting or the setup sheet is open, which lets
    /// the sheet use the panel before any story plays. Without a bootstrap the state is null and
    /// the answer is false.
    /// </summary>
    private bool IsStoryContext => bootstrap?.State switch
    {
        AppState.StoryPlaying or AppState.TransitionToStory => true,
        AppState.PersonActive => bootstrap.IsPortalStarting || IsSetupOpen,
        _ => false,
    };

    /// <summary>
    /// Falls back to the host's main camera when no viewer camera was given, and is null when there
    /// is neither.
    /// </summary>
    private PlayerUiAnchorPose? PoseBeforeViewer => (viewerCamera ?? Host.MainCamera)?.Node is { } head
        ? PlayerUiAnchorPolicy.Resolve(head.Position, head.Forward, DistanceMeters, PitchDegrees)
        : null;

    /// <summary>
    /// Only stores the parts. The events are subscribed in OnEnable from these fields, so this must
    /// run before the component is enabled.
    /// </summary>
    public void ConfigureForAuthoring(
        CalderunBootstrap? bootstrap,
        OpenXrFocusRecoveryGate? focusGate,
        QorvInteractionRouter? router,
        PlayerPlaybackController? playback,
        PlayerUiPresenter? presenter,
        Camera? viewerCamera,
        Node? visualRoot,
        Node? storyReferenceRoot)
    {
        (this.bootstrap, this.focusGate, this.router, this.playback) = (bootstrap, focusGate, router, playback);
        (this.presenter, this.viewerCamera, this.visualRoot) = (presenter, viewerCamera, visualRoot);
        anchor.StoryReferenceRoot = storyReferenceRoot;
    }

    public void AttachEncounterSpatialAuthority(EncounterSpatialAuthority? authority) => anchor.Authority = authority;

    /// <summary>Switches the panel without changing what the viewer wants.</summary>
    public void SetActualVisible(bool visible) => visualRoot?.SetActive(visible);

    public void Show(float durationSeconds)
    {
        WantedVisible = true;
        Converge(durationSeconds);
    }

    public void ShowPortalContext() => Show(AutoHideSeconds);

    /// <summary>
    /// Clears the wish as well, so that a later Converge, for example when focus returns, does not
    /// bring the panel back.
    /// </summary>
    public void Hide()
    {
        WantedVisible = false;
        SetActualVisible(false);
    }

    public void Toggle()
    {
        if (IsStoryContext && IsVisible)
        {
            Hide();
        }
        else if (IsStoryContext)
        {
            Show(AutoHideSeconds);
        }
    }

    /// <summary>Starts the time until the panel hides itself anew.</summary>
    public void NotifyInteraction()
    {
        if (WantedVisible)
        {
            // With AutoHideSeconds at 4, an interaction at time 101 moves the deadline to 105,
            // whatever it was before.
            hideDeadline = Host.Time.UnscaledTime + AutoHideSeconds;
        }
    }

    protected override void OnEnable()
    {
        bootstrap?.StateChanged += HandleStateChanged;
        focusGate?.StabilityChanged += HandleStabilityChanged;
        router?.StoryPrimaryRequested += HandleStoryPrimary;
        playback?.InteractionOccurred += NotifyInteraction;

        // A recentring switches this component off for a moment, in which a story may have begun or ended.
        if (bootstrap is not null && bootstrap.State != lastObservedState)
        {
            HandleStateChanged(bootstrap.State);
        }
        else
        {
            Converge(AutoHideSeconds);
        }
    }

    protected override void OnUpdate()
    {
        if (!IsVisible || playback is null || presenter is null)
        {
            return;
        }

        // While hiding is not allowed, each frame pushes the deadline on, so the full
        // AutoHideSeconds run from the last such frame.
        if (IsSetupOpen || !PlayerUiContentPolicy.CanAutoHide(playback.IsPlaying, playback.IsSeeking, presenter.PanelOpen))
        {
            NotifyInteraction();
        }
        else if (Host.Time.UnscaledTime >= hideDeadline)
        {
            Hide();
        }
    }

    protected override void OnDisable()
    {
        bootstrap?.StateChanged -= HandleStateChanged;
        focusGate?.StabilityChanged -= HandleStabilityChanged;
        router?.StoryPrimaryRequested -= HandleStoryPrimary;
        playback?.InteractionOccurred -= NotifyInteraction;
        // Turns off the visual only. WantedVisible survives, so Converge in OnEnable can show the
        // panel again.
        SetActualVisible(false);
    }

    private void HandleStoryPrimary(QorvPointerSource source) => Toggle();

    private void HandleStateChanged(AppState state)
    {
        // Keeps the anchor only when StoryPlaying is reported twice in a row. Any other change
        // drops it, so the next Converge settles a new one.
        if (state != AppState.StoryPlaying || lastObservedState != AppState.StoryPlaying)
        {
            anchor.Clear();
        }

        lastObservedState = state;
        if (state == AppState.StoryPlaying && bootstrap is { IsPortalViewing: false })
        {
            Show(InitialVisibleSeconds);
        }
        else
        {
            Hide();
        }
    }

    private void HandleStabilityChanged(bool stable)
    {
        if (!stable)
        {
            // The pose is saved with the epoch in which focus was lost, before Converge hides the
            // panel.
            anchor.RememberForRestore(Node, focusGate!.FocusEpoch);
        }

        Converge(AutoHideSeconds);
    }

    private void Converge(float visibleSeconds)
    {
        // The order matters: Settle is reached only in a story context with stable focus, so the
        // anchor is not touched otherwise.
        var mayShow = IsStoryContext
            && focusGate is { IsFocusedStable: true }
            && anchor.Settle(Node, PoseBeforeViewer, focusGate.FocusEpoch);
        // The deadline is set even if the panel may not show yet. Each later Converge sets it
        // anew, so the time starts over when focus returns.
        hideDeadline = Host.Time.UnscaledTime + visibleSeconds;
        SetActualVisible(mayShow && WantedVisible);
    }
}
