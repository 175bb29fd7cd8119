/*
 * Drives one panel that shows either catalogue progress or a recovery message with up to two
 * actions. Repository and bootstrap events arrive in the On... handlers. Failures go through
 * `Present`, which builds the `RecoveryPresentation` that the button handlers later act on.
 * `OnUpdate` gates the buttons by focus and retry state, and moves the panel to the eye buffer
 * when its compositor layer stays away too long. The configure methods have to run before the
 * component is enabled, because `OnEnable` subscribes to whatever is set at that moment.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Content;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Ui.Recovery;

/// <summary>Tells the viewer that the catalogue is loading, or why the application could not start and what they can do about it.</summary>
public sealed class CatalogLoadStatusView : Component
{
    private const float DistanceMeters = 1.8f;
    private const float DropMeters = 0.06f;
    /// <summary>
    /// Counts only the two kinds picked out in `OnInitializationFailed`: after one such failure a
    /// restart is withheld, from the second on it is offered.
    /// </summary>
    private const int FailuresBeforeRestart = 2;
    private const float CompositorPatienceSeconds = 2;

    private QorvCatalogContentRepository? repository;
    private CalderunBootstrap? bootstrap;
    private OpenXrFocusRecoveryGate? focusGate;
    private Media3VovuriCompositorPanelLayer? compositor;
    private TextLabel? statusText;
    private TextLabel? titleText;
    private TextLabel? supportText;
    private Button? retryButton;
    private Button? secondaryButton;
    private RecoveryPresentation presentation;
    /// <summary>
    /// Set when a retry starts and cleared by the next failure or by `PersonActive`. Meanwhile
    /// further retries are ignored and the primary button is not interactable.
    /// </summary>
    private bool retryPending;
    /// <summary>
    /// True while the description is replaced by the Wi-Fi advice. `Present` clears it, which is
    /// how the back button returns to the failure text.
    /// </summary>
    private bool networkHelp;
    private bool failureActive;
    private int criticalFailures;
    /// <summary>
    /// Start of the compositor's patience, in unscaled time. It restarts when the panel opens for a
    /// failure and when focus becomes stable, so time spent without stable focus is not held
    /// against the layer.
    /// </summary>
    private float visibleSince;

    public RectNode? PanelRect { get; private set; }

    public bool ProgressPresentationEnabled { get; private set; } = true;

    /// <summary>
    /// Progress uses the same panel, so visibility alone does not mean recovery. The failure flag
    /// has to be set as well.
    /// </summary>
    public bool IsRecoveryVisible => failureActive && PanelRect is { ActiveInHierarchy: true };

    private bool MayRestart => criticalFailures >= FailuresBeforeRestart;

    /// <summary>
    /// Replacing these objects while enabled would make `OnDisable` unsubscribe from the new ones
    /// and leave the handlers on the old ones.
    /// </summary>
    public void ConfigureForAuthoring(QorvCatalogContentRepository? repository, RectNode panel, TextLabel statusText, Button retryButton) =>
        (this.repository, PanelRect, this.statusText, this.retryButton) = (repository, panel, statusText, retryButton);

    public void ConfigureRecoveryForBuild(
        CalderunBootstrap? bootstrap,
        OpenXrFocusRecoveryGate? focusGate,
        Media3VovuriCompositorPanelLayer? compositor,
        TextLabel titleText,
        TextLabel supportText,
        Button secondaryButton)
    {
        (this.bootstrap, this.focusGate, this.compositor) = (bootstrap, focusGate, compositor);
        (this.titleText, this.supportText, this.secondaryButton) = (titleText, supportText, secondaryButton);
    }

    public void ConfigureProgressPresentationForBuild(bool enabled)
    {
        ProgressPresentationEnabled = enabled;
        if (!enabled)
        {
            // Takes effect at once. Failures still appear afterwards, since `Present` does not
            // consult this flag.
            Hide();
        }
    }

    public bool OwnsTarget(Node? target) => PanelRect is not null && target is not null && target.IsWithin(PanelRect);

    /// <summary>The back button never reaches anything behind a recovery panel.</summary>
    public bool TryHandleBack()
    {
        if (IsRecoveryVisible && networkHelp)
        {
            // Presenting the same kind again leaves the Wi-Fi advice and restores the description.
            // The panel stays open, so the press still counts as handled.
            Present(presentation.Kind);
        }

        return IsRecoveryVisible;
    }

    protected override void OnEnable()
    {
        repository?.LoadStateChanged += OnLoadStateChanged;
        retryButton?.Clicked += OnPrimaryClicked;
        secondaryButton?.Clicked += OnSecondaryClicked;
        bootstrap?.InitializationFailed += OnInitializationFailed;
        bootstrap?.StateChanged += OnStateChanged;
        focusGate?.StabilityChanged += OnStabilityChanged;

        // Replays the current state, because changes made while this was disabled raised no event
        // here. The faulted check comes second so that a start-up failure replaces whatever this
        // call displayed.
        OnLoadStateChanged(repository?.LoadState ?? CatalogLoadState.Uninitialized);
        if (bootstrap is { State: AppState.Faulted })
        {
            Present(bootstrap.LastInitializationFailureKind);
        }
    }

    protected override void OnDisable()
    {
        repository?.LoadStateChanged -= OnLoadStateChanged;
        retryButton?.Clicked -= OnPrimaryClicked;
        secondaryButton?.Clicked -= OnSecondaryClicked;
        bootstrap?.InitializationFailed -= OnInitializationFailed;
        bootstrap?.StateChanged -= OnStateChanged;
        focusGate?.StabilityChanged -= OnStabilityChanged;
    }

    protected override void OnUpdate()
    {
        if (!IsRecoveryVisible)
        {
            return;
        }

        // Without a focus gate interaction is allowed. Only a gate that explicitly reports false
        // blocks it.
        var mayInteract = focusGate is not { InteractionEnabled: false };
        retryButton?.Interactable = mayInteract && !retryPending && bootstrap is not { InitializationInProgress: true };
        secondaryButton?.Interactable = mayInteract;
        // Runs on each update while the failure lasts. `ForceEyeBufferFallback` ignores repeated
        // calls once the fallback has begun.
        if (focusGate is not { IsFocusedStable: false } && CompositorHasFailed())
        {
            compositor?.ForceEyeBufferFallback();
        }
    }

    // A failure must never be invisible, not even one of the compositor.
    private bool CompositorHasFailed() =>
        RecoveryFaultInjector.Active(RecoveryFaultMode.CompositorSubmitFailure)
        || (compositor is { SubmissionConfirmed: false, ImposterVisible: false }
            && Host.Time.UnscaledTime - visibleSince > CompositorPatienceSeconds);

    /// <summary>
    /// Only the change to stable restarts the clock. With stability regained at 10 s, the layer has
    /// until just past 12 s to appear.
    /// </summary>
    private void OnStabilityChanged(bool stable) => visibleSince = stable ? Host.Time.UnscaledTime : visibleSince;

    private void OnLoadStateChanged(CatalogLoadState state)
    {
        if (state == CatalogLoadState.Error)
        {
            // Cleared before presenting, so that the viewer can press retry again.
            retryPending = false;
            Present(repository?.LastLoadFailureKind ?? RecoveryIssueKind.CatalogUnavailable);
            return;
        }

        // Any state but `Uninitialized` ends the failure: loading after an error turns true into
        // false, while a mere `Uninitialized` leaves a start-up failure standing.
        failureActive &= state == CatalogLoadState.Uninitialized;
        var showsProgress = ProgressPresentationEnabled && state != CatalogLoadState.Ready;
        PanelRect?.SetActive(showsProgress);
        // Progress offers no action, so the retry button is hidden as well as disabled. `Present`
        // brings it back through `Offer`.
        Offer(retryButton, RecoveryAction.None);
        retryButton?.Interactable = false;
        statusText?.Text = !showsProgress ? "" : Host.Strings.Get(state switch
        {
            CatalogLoadState.LoadingProfileFlags => QorvUiKey.CatalogConnecting,
            CatalogLoadState.LoadingCatalog => QorvUiKey.CatalogLoading,
            _ => QorvUiKey.CatalogPreparing,
        });
    }

    private void OnInitializationFailed(RecoveryIssueKind kind)
    {
        retryPending = false;
        // Other kinds, such as a catalogue that cannot be loaded, leave the count alone and so
        // never lead to a restart on their own.
        criticalFailures += kind is RecoveryIssueKind.PresentationUnavailable or RecoveryIssueKind.AppInitializationFailed ? 1 : 0;
        Present(kind);
    }

    private void OnStateChanged(AppState state)
    {
        // Reaching an active person counts as recovery: the failure count starts again from zero
        // and the panel closes.
        if (state == AppState.PersonActive)
        {
            (retryPending, failureActive, criticalFailures) = (false, false, 0);
            Hide();
        }
    }

    private void Present(RecoveryIssueKind kind)
    {
        if (PanelRect is null)
        {
            return;
        }

        (failureActive, networkHelp) = (true, false);
        // Persons alone are not enough. The application must also be in one of the two states in
        // which they are in use.
        var hasValidCatalog = bootstrap is { Persons.Count: > 0, State: AppState.PersonActive or AppState.StoryPlaying };
        presentation = RecoveryPresentation.For(kind, Host.Strings.IsChinese, hasValidCatalog);
        // Anchored only when the panel opens. A second failure, or the return from the Wi-Fi
        // advice, changes the texts without moving the panel under the viewer's pointer. Opening
        // also gives the compositor layer another chance after an earlier fallback.
        if (!PanelRect.ActiveSelf)
        {
            AnchorInFrontOfViewer();
            visibleSince = Host.Time.UnscaledTime;
            compositor?.RestoreCompositorPresentation();
        }

        PanelRect.SetActive(true);
        titleText?.Text = presentation.Title;
        statusText?.Text = presentation.Description;
        supportText?.Text = presentation.SupportId;
        Offer(retryButton, presentation.Primary);
        // A restart that is not yet earned is replaced by the default action. `OnSecondaryClicked`
        // checks `MayRestart` again.
        Offer(
            secondaryButton, presentation.Secondary == RecoveryAction.RestartApplication && !MayRestart ? default : presentation.Secondary);
        compositor?.NotifyDynamicContentChanged();
    }

    /// <summary>
    /// Leaves `failureActive` as it is. `IsRecoveryVisible` turns false because the panel is no
    /// longer active.
    /// </summary>
    private void Hide() => PanelRect?.SetActive(false);

    private void Offer(Button? button, RecoveryAction action)
    {
        button?.Node.SetActive(action != RecoveryAction.None);
        button?.Node.GetInChildren<TextLabel>()?.Text = RecoveryPresentation.ActionLabel(action, Host.Strings.IsChinese);
    }

    private void AnchorInFrontOfViewer()
    {
        if (Host.MainCamera?.Node is not { } eye)
        {
            return;
        }

        // Uses the level heading, so looking up or down does not tilt the panel. If there is none,
        // this node's own heading serves, then the fixed forward axis. The panel lands 1.8 m ahead
        // and 6 cm below the eye.
        var direction = eye.Forward.Level ?? Node.Forward.Level ?? Vector3.Forward;
        Node.SetPositionAndRotation(
            eye.Position + (direction * DistanceMeters) - (Vector3.Up * DropMeters), Quaternion.LookRotation(direction));
    }

    private void OnPrimaryClicked()
    {
        // Every primary action other than browsing on is treated as a retry.
        if (presentation.Primary != RecoveryAction.ContinueBrowsing)
        {
            Retry();
        }
        else if (!retryPending)
        {
            Hide();
        }
    }

    private void OnSecondaryClicked()
    {
        switch (presentation.Secondary)
        {
            case RecoveryAction.Retry:
                Retry();
                break;
            case RecoveryAction.ContinueBrowsing:
                Hide();
                break;
            case RecoveryAction.CheckNetwork:
                networkHelp = true;
                statusText?.Text = Host.Strings.Pick(
                    "Check Wi-Fi in Quest quick settings, then come back and retry.", "请在 Quest 快捷设置中检查 Wi-Fi，然后返回此处重试。");
                compositor?.NotifyDynamicContentChanged();
                break;
            case RecoveryAction.RestartApplication when MayRestart:
                Host.RequestQuit();
                break;
        }
    }

    private void Retry()
    {
        if (retryPending)
        {
            return;
        }

        // Set before the request, so that a failure reported during the call can clear it. Set
        // afterwards, it would overwrite that and block the button.
        retryPending = true;
        // A catalogue in error is reloaded by its repository. In any other state the failure came
        // from start-up, so initialization runs again.
        if (repository is { LoadState: CatalogLoadState.Error })
        {
            repository.RequestRetry();
        }
        else
        {
            bootstrap?.RetryInitialization();
        }
    }
}
