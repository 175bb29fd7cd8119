/*
 * Holds the router's references, the conditions under which input counts, and the wiring to the
 * pointers and the application. ConfigureForAuthoring has to supply the pointers before
 * RegisterListeners runs, because that subscribes to the list as it stands and returns early the
 * next time. ReconcileInputAvailability is the main switch: it registers the listeners, switches
 * every pointer and picks a first active one. Panels are attached separately and may be missing.
 * Their state is read afresh on each question, so nothing here has to be told when one opens or
 * closes.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Runtime.Headset.Ui.Recovery;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.Experiences;

namespace Calderun.Runtime.Headset.Input;

/// <summary>
/// The one way by which controllers and hands reach the application. It keeps one pointer active, decides what each press
/// means, and turns the overview's requests into intents.
/// </summary>
public sealed partial class QorvInteractionRouter : Component
{
    private readonly List<IPlaybackRecoveryControls> playbackRecoveryControls = [];
    private CalderunBootstrap? bootstrap;
    private ContentDetailFloatCoordinator? detailCoordinator;
    private ExperienceOverviewView? experienceOverview;
    private PersonActiveInteractionCoordinator? lifecycleCoordinator;
    private CatalogLoadStatusView? recoveryPanel;
    private IDismissiblePanel? level1ModalController;
    private IDismissiblePanel? communityPanel;
    private IDismissiblePanel? browsePanel;
    private IDismissiblePanel? portalSetup;
    /// <summary>
    /// Set only by ReconcileInputAvailability. Claims from events, back requests and hovering
    /// beside an active hand all depend on it.
    /// </summary>
    private bool inputAvailable;

    /// <summary>A press asked to show or hide the player panel.</summary>
    public event Action<QorvPointerSource>? StoryPrimaryRequested;

    /// <summary>In the order in which they are offered the active role when input becomes available.</summary>
    public IReadOnlyList<QorvPointerSource> PointerSources { get; private set; } = [];

    /// <summary>
    /// Guards against subscribing twice, as both OnEnable and ReconcileInputAvailability register.
    /// </summary>
    public bool ListenersRegistered { get; private set; }

    public bool RecoveryPanelVisible => recoveryPanel is { IsRecoveryVisible: true };

    /// <summary>Playback is starting or has failed, so only the controls that retry or leave it answer.</summary>
    public bool PlaybackRecoveryVisible => State == AppState.TransitionToStory || IsPortalStarting || HasPlaybackFailed;

    /// <summary>The modal or a recovery panel stands in front of the home scene.</summary>
    public bool IsHomeCovered => RecoveryPanelVisible || PlaybackRecoveryVisible || IsModalOpen;

    /// <summary>
    /// Stricter than PointerInputAllowed: that stays true while a recovery panel is up so its
    /// controls can answer, but browsing behind the panel must stop.
    /// </summary>
    public bool CatalogBrowseInputAllowed =>
        inputAvailable && !IsHomeCovered && bootstrap is { IsPortalViewing: false, State: AppState.PersonActive };

    /// <summary>
    /// A missing bootstrap reads as Boot, so tests for the person or story state fail without a
    /// null check of their own.
    /// </summary>
    private AppState State => bootstrap?.State ?? AppState.Boot;

    /// <summary>
    /// Null in every other state, so a request made through it with ?. is dropped during a story or
    /// a transition.
    /// </summary>
    private CalderunBootstrap? BootstrapAtPerson => State == AppState.PersonActive ? bootstrap : null;

    private bool IsPortalStarting => bootstrap is { IsPortalStarting: true };

    /// <summary>
    /// False without a bootstrap, as the pattern does not match null.
    /// </summary>
    private bool HasPlaybackFailed => bootstrap is { PlaybackStatus.Current.State: ProgressivePlaybackState.Failed };

    private bool IsModalOpen => level1ModalController is { IsOpen: true };

    /// <summary>
    /// A transition to a story still allows input, because PlaybackRecoveryVisible is true then;
    /// MayActivate narrows it to the recovery controls. Other states, such as Boot, allow it only
    /// while a recovery is visible.
    /// </summary>
    private bool PointerInputAllowed => bootstrap is not null && inputAvailable
        && (RecoveryPanelVisible || PlaybackRecoveryVisible || State is AppState.PersonActive or AppState.StoryPlaying);

    public void ConfigureForAuthoring(
        CalderunBootstrap? bootstrap,
        QorvInteractionSettings? settings,
        IReadOnlyList<QorvPointerSource> sources,
        ContentDetailFloatCoordinator? detailCoordinator,
        ExperienceOverviewView? experienceOverview,
        PersonActiveInteractionCoordinator? lifecycleCoordinator)
    {
        (this.bootstrap, this.detailCoordinator, this.experienceOverview) = (bootstrap, detailCoordinator, experienceOverview);
        (PointerSources, this.lifecycleCoordinator) = (sources, lifecycleCoordinator);
        // The new arbiter knows nothing of earlier claims. Null settings give the default
        // hysteresis.
        arbiter = CreateArbiter(settings);
    }

    public void AttachRecoveryPanel(CatalogLoadStatusView? panel) => recoveryPanel = panel;

    public void AttachLevel1ModalController(IDismissiblePanel? modal) => level1ModalController = modal;

    public void AttachCommunityPanel(IDismissiblePanel? panel) => communityPanel = panel;

    public void AttachBrowsePanel(IDismissiblePanel? panel) => browsePanel = panel;

    public void AttachPortalSetup(IDismissiblePanel? sheet) => portalSetup = sheet;

    /// <summary>
    /// Adds to a list where the other attach methods replace a single reference, so a target is
    /// allowed if any of the attached controls owns it.
    /// </summary>
    public void AttachPlaybackRecoveryControls(IPlaybackRecoveryControls controls) => playbackRecoveryControls.Add(controls);

    public void RequestNextPerson() => BootstrapAtPerson?.NextPerson();

    public void RequestPreviousPerson() => BootstrapAtPerson?.PreviousPerson();

    /// <summary>Switches all pointer input on or off.</summary>
    public void ReconcileInputAvailability(bool available)
    {
        // Set first, because the cancel and the claim below go through Apply, which reads it to
        // decide whether hands may hover.
        inputAvailable = available;
        if (available)
        {
            // Before the pointers are switched on, so that tracking they gain afterwards is heard.
            RegisterListeners();
        }
        else
        {
            // Before the pointers are switched off. Once the cancel has left no pointer active,
            // the TrackingLost events that follow are ignored.
            CancelActivePointer();
        }

        foreach (var source in PointerSources)
        {
            source.ReconcileSystemAvailability(available);
        }

        // A pointer that is already tracked raises no new TrackingAcquired, so it would stay
        // inactive until it moved. The first tracked one in list order is claimed instead.
        if (available && ActiveSource is null && PointerSources.FirstOrDefault(source => source.IsTracked) is { } tracked)
        {
            Claim(tracked, Host.Time.RealTime);
        }
    }

    protected override void OnEnable() => RegisterListeners();

    protected override void OnDisable()
    {
        // The pointers stay switched on and inputAvailable keeps its value, so OnEnable only has
        // to subscribe again; a pointer then becomes active with its next claim.
        RemoveListeners();
        CancelActivePointer();
    }

    private void RegisterListeners()
    {
        // A second subscription would make every press act twice.
        if (ListenersRegistered)
        {
            return;
        }

        ListenersRegistered = true;
        foreach (var source in PointerSources)
        {
            source.MeaningfulPointMoved += OnMeaningfulPointMoved;
            source.SelectStarted += OnSelectStarted;
            source.SelectCompleted += OnSelectCompleted;
            source.AlternateSubmitRequested += OnAlternateSubmitRequested;
            source.BackRequested += OnBackRequested;
            source.ScrollRequested += OnScrollRequested;
            source.TrackingLost += OnTrackingLost;
            source.TrackingAcquired += OnTrackingAcquired;
        }

        bootstrap?.StateChanged += OnStateChanged;
        experienceOverview?.SelectedExperienceChanged += OnExperienceSelected;
        experienceOverview?.CurrentExperiencePlayRequested += OnPlayRequested;
    }

    /// <summary>
    /// Mirrors RegisterListeners and must be kept level with it, or a handler left behind would run
    /// while the router is disabled. It walks the current PointerSources, so that list must be the
    /// one that was subscribed. Removing a handler that was never added does nothing, so no check
    /// is needed.
    /// </summary>
    private void RemoveListeners()
    {
        ListenersRegistered = false;
        foreach (var source in PointerSources)
        {
            source.MeaningfulPointMoved -= OnMeaningfulPointMoved;
            source.SelectStarted -= OnSelectStarted;
            source.SelectCompleted -= OnSelectCompleted;
            source.AlternateSubmitRequested -= OnAlternateSubmitRequested;
            source.BackRequested -= OnBackRequested;
            source.ScrollRequested -= OnScrollRequested;
            source.TrackingLost -= OnTrackingLost;
            source.TrackingAcquired -= OnTrackingAcquired;
        }

        bootstrap?.StateChanged -= OnStateChanged;
        experienceOverview?.SelectedExperienceChanged -= OnExperienceSelected;
        experienceOverview?.CurrentExperiencePlayRequested -= OnPlayRequested;
    }

    private void OnStateChanged(AppState state)
    {
        // Details belong to the person state, so any other state closes them at once.
        if (state != AppState.PersonActive)
        {
            detailCoordinator?.CloseImmediate();
        }

        if (BackNavigationPolicy.IsTransition(state))
        {
            // Drops the active pointer and the selection, so that neither carries over into the
            // next state.
            CancelActivePointer();
        }
    }

    /// <summary>
    /// Null is passed on as well, but only in the person state.
    /// </summary>
    private void OnExperienceSelected(ExperienceDefinition? experience) => BootstrapAtPerson?.SelectExperience(experience);

    private void OnPlayRequested(ExperienceDefinition? experience)
    {
        // The bootstrap is looked up once, so both calls below reach the same one even if
        // selecting changes the state.
        if (experience is not null && BootstrapAtPerson is { } app)
        {
            // Has to come first, as Meet is not told which experience to play.
            app.SelectExperience(experience);
            app.Meet();
        }
    }
}
