/*
 * Runs the portal's setup sheet and control bar on the player's glass. OpenSetup borrows the
 * glass, StartPortal hands the chosen options to the controller, and OnUpdate then polls
 * portal.IsActive: while it holds, the bar is refreshed, and once it ends, EndSession gives the
 * glass back. The flag wasActive marks the two edges of a session. The helpers are created in
 * OnStart, and ready keeps earlier calls from reaching them.
 */
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Ui.Modal;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Ui.Player.Capture;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>
/// The face of portal viewing. It borrows the player's glass, first for a setup sheet and then for a control bar, and follows
/// the controller's state. It belongs on the visibility controller's node.
/// </summary>
public sealed class PortalViewingPanel(
    CalderunBootstrap bootstrap,
    PortalViewingController portal,
    PlayerUiVisibilityController visibility,
    PortalSetupView setupView,
    PortalBarView barView)
    : Component, IPlayerGlassSetup, IPlaybackRecoveryControls, IDismissiblePanel
{
    private BorrowedPlayerGlass glass = null!;
    private PortalViewingSetup setup = null!;
    private PortalViewingBar bar = null!;
    private string labelsLocale = "";
    private bool ready;
    private bool wasActive;

    public required PlayerUiCaptureEnvelope Envelope { get; init; }

    public required EncounterLayoutProfileApplier Layout { get; init; }

    public required Level1ModalController Modal { get; init; }

    /// <summary>Dimmed and blocked behind the sheet, as it is behind the modal.</summary>
    public PersonOverviewVisibilityController? Overview { get; init; }

    public QuestPersonRelationsRuntime? Relations { get; init; }

    public bool SetupOpen { get; private set; }

    public bool IsPortalChrome => SetupOpen || portal.IsActive;

    bool IDismissiblePanel.IsOpen => SetupOpen;

    /// <summary>The modal and the catalogue browser stand where the sheet does, so whichever was opened last stays.</summary>
    private bool IsSetupDisplaced => bootstrap.State != AppState.PersonActive || Modal.IsOpen || bootstrap.IsCatalogBrowseActive;

    public bool OwnsRecoveryTarget(Node target) => target.IsWithin(barView.Back.Node);

    /// <summary>
    /// Handles back only for the open sheet and returns false otherwise, so a running session is
    /// not ended this way.
    /// </summary>
    public bool TryHandleBack()
    {
        if (!SetupOpen)
        {
            return false;
        }

        CloseSetup();
        return true;
    }

    public void OpenSetup()
    {
        if (ready && !portal.IsActive && bootstrap.State == AppState.PersonActive)
        {
            // The modal must be closed first, since an open one counts as displacing the sheet and
            // OnUpdate would close it again.
            Modal.CloseModal();
            Overview?.SetExternalInteractionBlocked(true);
            // Must be set before ShowPortalContext: in PersonActive the visibility controller
            // accepts the panel only while the setup is open.
            SetupOpen = true;
            glass.ShowSetup();
            setup.RefreshOptions();
            visibility.ShowPortalContext();
        }
    }

    public void CloseSetup()
    {
        if (ready)
        {
            PutAway();
            glass.RestoreOrdinary();
        }
    }

    protected override void OnStart()
    {
        glass = new(Envelope, Layout, Node.Get<Media3OvrPlayerUiLayer>(), setupView.Root, barView.Root);
        setup = new(Host.Strings, setupView, Relations);
        bar = new(Host.Strings, barView, portal, Relations, visibility);
        setupView.Back.Clicked += CloseSetup;
        setupView.Login.Clicked += SignIn;
        setupView.Start.Clicked += StartPortal;
        barView.Back.Clicked += Leave;
        barView.Pause.Button.Clicked += TogglePause;
        barView.Follow.Button.Clicked += () => Host.Forget(bar.FollowCurrentPersonAsync());
        barView.Continue.Clicked += ContinueWatching;
        ready = true;
    }

    protected override void OnEnable()
    {
        // OnDisable gave the ordinary controls back. If the session is still running, wasActive is
        // still true and FollowSession would not bring the bar back, so it is done here.
        if (ready && portal.IsActive)
        {
            glass.ShowBar();
        }
    }

    protected override void OnUpdate()
    {
        if (labelsLocale != Host.Strings.CurrentLocale)
        {
            RefreshLocalizedLabels();
        }

        if (SetupOpen && IsSetupDisplaced)
        {
            CloseSetup();
        }

        if (portal.IsActive)
        {
            FollowSession();
        }
        else if (wasActive)
        {
            EndSession();
        }
    }

    protected override void OnDisable() => CloseSetup();

    private void RefreshLocalizedLabels()
    {
        labelsLocale = Host.Strings.CurrentLocale;
        setup.RefreshOptions();
        bar.Reset();
        Node.Get<Media3OvrPlayerUiLayer>()?.InvalidateProductPixels();
    }

    /// <summary>
    /// Ends the sheet and hides the panel without restoring the ordinary controls, so that
    /// StartPortal can go straight on to the bar. CloseSetup adds the restoring.
    /// </summary>
    private void PutAway()
    {
        if (SetupOpen)
        {
            SetupOpen = false;
            // If the modal is open by now, the overview stays blocked on its behalf.
            Overview?.SetExternalInteractionBlocked(Modal.IsOpen);
        }

        bar.Reset();
        visibility.Hide();
    }

    private void SignIn()
    {
        CloseSetup();
        Modal.OpenModal(Level1ModalState.Account);
    }

    private void StartPortal()
    {
        // Confirm runs only if the first two conditions hold. It may change the range, which is
        // why the other branch redraws the options.
        if (SetupOpen && !portal.IsActive && portal.Enter(setup.Confirm()))
        {
            PutAway();
            // Called at once rather than on the next update, so wasActive is set and EndSession
            // will run even if the session ends before then.
            FollowSession();
        }
        else
        {
            setup.RefreshOptions();
        }
    }

    private void FollowSession()
    {
        if (!wasActive)
        {
            wasActive = true;
            glass.ShowBar();
        }

        bar.Refresh();
    }

    /// <summary>
    /// Restores and hides the glass first, then acts on how the session ended: continued viewing
    /// shows the player controls, a failure reopens the sheet, and any other end leaves the panel
    /// hidden.
    /// </summary>
    private void EndSession()
    {
        wasActive = false;
        CloseSetup();
        if (portal.EndedAsContinue)
        {
            visibility.ShowPortalContext();
        }
        else if (portal.State == PortalViewingState.Failed)
        {
            OpenSetup();
            // Must come after OpenSetup, whose RefreshOptions overwrites the same text.
            setup.SayNothingCanPlay();
        }
    }

    private void TogglePause()
    {
        portal.TogglePause();
        visibility.NotifyInteraction();
    }

    private void ContinueWatching()
    {
        // The bar is put away only if the controller accepts. The glass itself is restored by
        // EndSession, once OnUpdate sees the session over.
        if (portal.ContinueWatching())
        {
            PutAway();
        }
    }

    private void Leave()
    {
        PutAway();
        portal.Exit();
    }
}
