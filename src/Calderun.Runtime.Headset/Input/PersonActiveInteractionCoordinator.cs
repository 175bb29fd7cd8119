/*
 * Turns app state, focus, origin, layout and recovery panels into two answers, overview
 * interactive and input available, and hands them to the overview, chrome, router and focus gate.
 * Events lead to ReconcilePersonActiveInteractionState when readiness returns and to ForceOff when
 * it is lost, while OnUpdate compares a signature of the inputs to catch silent changes. Both ways
 * end in ApplyInvariant. The references must be supplied before OnEnable, which subscribes to
 * their events; OnDisable unsubscribes and turns input off.
 */
using Calderun.Core.Domain;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.XrSession;
using Reason = Calderun.Runtime.Headset.Input.PersonActiveInteractionReconcileReason;

namespace Calderun.Runtime.Headset.Input;

/// <summary>Decides whether the viewer may touch anything, and whether that includes the overview, and tells all who must know.</summary>
public sealed class PersonActiveInteractionCoordinator : Component
{
    private CalderunBootstrap? bootstrap;
    private EnginePortalPresenceRuntime? portalPresence;
    private PersonOverviewVisibilityController? overview;
    private QorvInteractionChrome? chrome;
    private QorvInteractionRouter? router;
    private EncounterSpatialAuthority? spatialAuthority;
    private IHeadset? headset;
    /// <summary>
    /// Null until the first update, which therefore reconciles whatever the signature holds.
    /// </summary>
    private ReadinessSignature? lastSignature;

    /// <summary>After the components whose readiness it reads.</summary>
    public override int ExecutionOrder => 100;

    public OpenXrFocusRecoveryGate? FocusRecoveryGate { get; private set; }

    public Level1LayoutPublisher? Level1LayoutAuthority { get; private set; }

    public int ReconcileCount { get; private set; }

    public Reason LastReason { get; private set; }

    public bool LastOverviewInteractive { get; private set; }

    public bool LastInputAvailable { get; private set; }

    public bool EffectiveApplicationFocused => Host.IsFocused && headset is null or { HasInputFocus: true, IsUserPresent: true };

    private AppState State => bootstrap?.State ?? AppState.Boot;

    private int FocusEpoch => FocusRecoveryGate?.FocusEpoch ?? -1;

    /// <summary>
    /// Needs a gate: without one, focus counts as unsound and no input is given. A missing spatial
    /// authority, in contrast, counts as ready.
    /// </summary>
    private bool IsFocusSound => FocusRecoveryGate is { IsFocusedStable: true } && EffectiveApplicationFocused && !Host.IsPaused;

    private bool IsOriginReady => spatialAuthority?.IsCurrentOriginCommitted ?? true;

    private bool IsOverviewShown => overview is { IsBound: true, IsFullyVisible: true };

    private bool IsRecoveryVisible => router is { RecoveryPanelVisible: true } or { PlaybackRecoveryVisible: true };

    /// <summary>
    /// Focus is required in each case. With it, a visible recovery panel is enough even if the
    /// encounter is not ready. Without such a panel, StoryPlaying with a ready encounter gives
    /// true, while PersonActive with an overview that is not interactive gives false.
    /// </summary>
    public static bool ResolveInputAvailability(
        bool lifecycleFocused, bool encounterReady, bool overviewInteractive, AppState state, bool recoveryVisible) =>
        lifecycleFocused
        && (recoveryVisible || (encounterReady && (overviewInteractive || state is AppState.TransitionToStory or AppState.StoryPlaying)));

    /// <summary>
    /// Only stores the references. Call it while disabled: OnDisable unsubscribes from whatever the
    /// fields hold at that time, so a swap while enabled would leave handlers on the former
    /// objects.
    /// </summary>
    public void ConfigureForAuthoring(
        CalderunBootstrap? bootstrap,
        EnginePortalPresenceRuntime? portalPresence,
        PersonOverviewVisibilityController? overview,
        QorvInteractionChrome? chrome,
        QorvInteractionRouter? router,
        OpenXrFocusRecoveryGate? focusRecoveryGate)
    {
        (this.bootstrap, this.portalPresence, this.overview) = (bootstrap, portalPresence, overview);
        (this.chrome, this.router, FocusRecoveryGate) = (chrome, router, focusRecoveryGate);
    }

    public void AttachLevel1LayoutAuthorityForAuthoring(Level1LayoutPublisher? authority) => Level1LayoutAuthority = authority;

    public void AttachEncounterSpatialAuthorityForAuthoring(EncounterSpatialAuthority? authority) => spatialAuthority = authority;

    public void NotifyTrackingAcquired(QorvInputModality modality) =>
        ReconcilePersonActiveInteractionState(
            modality == QorvInputModality.Hand ? Reason.HandTrackingReacquired : Reason.ControllerReconnected);

    public void ReconcilePersonActiveInteractionState(Reason reason)
    {
        var isAtPerson = State == AppState.PersonActive;
        // The order matters: TryPublishLevel1Layout acts as well as answers, so it is called only
        // at a person with the overview shown. It does not wait for origin or focus, and a missing
        // authority counts as laid out.
        var isLaidOut = isAtPerson && IsOverviewShown && (Level1LayoutAuthority?.TryPublishLevel1Layout(FocusEpoch) ?? true);
        var overviewInteractive = isLaidOut && IsOriginReady && IsFocusSound;
        var inputAvailable = ResolveInputAvailability(IsFocusSound, IsOriginReady, overviewInteractive, State, IsRecoveryVisible);
        // Presence resumes once focus is sound at a person, even if the overview is not yet
        // interactive.
        if (isAtPerson && IsFocusSound)
        {
            portalPresence?.ResumeAfterFocusRecovery();
        }

        ApplyInvariant(overviewInteractive, inputAvailable, reason);
    }

    protected override void OnEnable()
    {
        headset = Host.Services.Find<IHeadset>();
        headset?.InputFocusAcquired += ReconcileInputFocus;
        headset?.InputFocusLost += ReconcileInputFocus;
        headset?.Mounted += ReconcileInputFocus;
        headset?.Unmounted += OnUnmounted;
        Host.SessionState.Changed += OnSessionStateChanged;
        bootstrap?.StateChanged += OnStateChanged;
        FocusRecoveryGate?.StabilityChanged += OnStabilityChanged;
        spatialAuthority?.PublicationReadinessChanged += OnOriginReadinessChanged;
        ReconcilePersonActiveInteractionState(Reason.ColdStart);
    }

    protected override void OnStart() => ReconcilePersonActiveInteractionState(Reason.ColdStart);

    // Catches what raises no event: a fade that ended, a layout that was committed, a recovery panel that appeared.
    protected override void OnUpdate()
    {
        // Taken before reconciling. If that changes part of the signature itself, such as the
        // published layout, the next update sees a difference and reconciles once more.
        var signature = ResolveReadinessSignature();
        if (signature != lastSignature)
        {
            lastSignature = signature;
            ReconcilePersonActiveInteractionState(Reason.StateChanged);
        }
    }

    /// <summary>
    /// The argument is ignored: ReconcileInputFocus also asks the headset, so regaining application
    /// focus alone may not turn input on.
    /// </summary>
    protected override void OnApplicationFocus(bool focused) => ReconcileInputFocus();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            portalPresence?.SuspendForFocusLoss();
        }

        ReconcileIf(!paused, Reason.ApplicationResumed);
    }

    protected override void OnDisable()
    {
        headset?.InputFocusAcquired -= ReconcileInputFocus;
        headset?.InputFocusLost -= ReconcileInputFocus;
        headset?.Mounted -= ReconcileInputFocus;
        headset?.Unmounted -= OnUnmounted;
        Host.SessionState.Changed -= OnSessionStateChanged;
        bootstrap?.StateChanged -= OnStateChanged;
        FocusRecoveryGate?.StabilityChanged -= OnStabilityChanged;
        spatialAuthority?.PublicationReadinessChanged -= OnOriginReadinessChanged;
        ForceOff();
    }

    private void OnUnmounted()
    {
        portalPresence?.SuspendForFocusLoss();
        ReconcileInputFocus();
    }

    private void OnSessionStateChanged(QorvOpenXrSessionStateChange change)
    {
        // Suspends presence only. Input follows in OnUpdate, since the session state is part of
        // the signature.
        if (QorvOpenXrSessionStateSignal.LostVisibility(change))
        {
            portalPresence?.SuspendForFocusLoss();
        }
    }

    private void OnStateChanged(AppState state) =>
        ReconcilePersonActiveInteractionState(state == AppState.PersonActive ? Reason.PersonActiveEnter : Reason.StateChanged);

    private void OnStabilityChanged(bool stable) => ReconcileIf(stable, Reason.OpenXrFocused);

    private void OnOriginReadinessChanged(bool ready) => ReconcileIf(ready, Reason.StateChanged);

    private void ReconcileInputFocus() => ReconcileIf(EffectiveApplicationFocused, Reason.ApplicationFocusRegained);

    /// <summary>
    /// A loss turns input off at once without weighing the other conditions; so does a gain that
    /// arrives while this component is disabled.
    /// </summary>
    private void ReconcileIf(bool regained, Reason reason)
    {
        if (regained && IsActiveAndEnabled)
        {
            ReconcilePersonActiveInteractionState(reason);
        }
        else
        {
            ForceOff();
        }
    }

    /// <summary>
    /// Takes away recovery input too, and reports StateChanged whatever the cause. lastSignature
    /// stays as it was, so OnUpdate reconciles again only if the signature differs: when the origin
    /// is lost under a visible recovery panel and sound focus, the changed origin brings a pass
    /// that allows input again.
    /// </summary>
    private void ForceOff() => ApplyInvariant(overviewInteractive: false, inputAvailable: false, Reason.StateChanged);

    /// <summary>
    /// Sends the results out even when they are the same as before, so ReconcileCount counts
    /// passes, not changes. The receivers are told before the Last properties are set.
    /// </summary>
    private void ApplyInvariant(bool overviewInteractive, bool inputAvailable, Reason reason)
    {
        overview?.ReconcileInteractionState(overviewInteractive);
        chrome?.ReconcileState(State, overviewInteractive, inputAvailable, FocusEpoch);
        router?.ReconcileInputAvailability(inputAvailable);
        if (overviewInteractive && router is not null)
        {
            chrome?.ShowFirstUseHint(router.ActiveModality);
        }

        FocusRecoveryGate?.ReportInteractionEnabled(inputAvailable);
        (LastOverviewInteractive, LastInputAvailable, LastReason) = (overviewInteractive, inputAvailable, reason);
        ReconcileCount++;
    }

    /// <summary>
    /// PortalReady is not read by ReconcilePersonActiveInteractionState; it is here so that a
    /// change in it triggers a new pass.
    /// </summary>
    private ReadinessSignature ResolveReadinessSignature() => new(
        State,
        Focus: (IsFocusSound, FocusEpoch, FocusRecoveryGate?.SessionState),
        PortalReady: portalPresence is { IsInteractionReady: true },
        Overview: (IsOverviewShown, overview?.CommittedLayoutCycle, Level1LayoutAuthority is { IsCurrentLayoutPublished: true }),
        Origin: (IsOriginReady, spatialAuthority?.CommittedOriginEpoch),
        Recovery: (router is { RecoveryPanelVisible: true }, router is { PlaybackRecoveryVisible: true }));

    /// <summary>
    /// A record struct compares by value, member by member, which the test in OnUpdate relies on. A
    /// new condition in the decision needs a member here unless an event reports it.
    /// </summary>
    private readonly record struct ReadinessSignature(
        AppState State,
        (bool IsSound, int Epoch, QorvOpenXrSessionState? Session) Focus,
        bool PortalReady,
        (bool IsShown, int? LayoutCycle, bool IsPublished) Overview,
        (bool IsReady, int? Epoch) Origin,
        (bool Catalog, bool Playback) Recovery);
}
