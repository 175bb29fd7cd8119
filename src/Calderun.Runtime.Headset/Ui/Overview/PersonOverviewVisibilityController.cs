/*
 * Runs the overview through a fixed cycle: bind a person while the root is off, solve the layout,
 * switch the root on at zero alpha, then fade the panels in; hiding fades them out and switches
 * the root off. ConfigureForAuthoring must come before OnCreate and before a show or hide, since
 * it supplies the references they use. The flags for finished, blocked and requested are kept
 * apart, and ReconcileInteractionState combines them into the input state. An attached spatial
 * authority or a layout profile above the root limits what this class may move itself.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Engine.Physics;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Headset.Spatial;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Runtime.Ui.Overview.PersonCard;
using static Calderun.Runtime.Headset.Ui.Overview.Layout.LayoutRule;

namespace Calderun.Runtime.Headset.Ui.Overview;

/// <summary>Shows and hides the person card and the experience panel around the portal, and decides when they take input.</summary>
public sealed class PersonOverviewVisibilityController : Component, ISpatialUiRuntime, IPersonOverviewLayoutCycleContext
{
    public const string DefaultPreferenceUserId = "local-development-user";

    /// <summary>
    /// Lies below the alpha at which OverviewPanelPair lets a panel take input, so a show that ends
    /// behind a modal leaves the panels without it.
    /// </summary>
    private const float BlockedAlpha = 0.42f;

    private readonly LocalExperienceAccessResolver accessResolver = new();
    private Node portalAnchor = null!;
    private OverviewPanelPair panels = null!;
    private PersonCardPresenter card = null!;
    private ExperienceOverviewView experiences = null!;
    private PersonOverviewStyleProfile style = null!;
    private EncounterSpatialAuthority? authority;
    /// <summary>
    /// Null when no profile stands above the root, and the panels may then be moved.
    /// </summary>
    private EncounterLayoutProfileApplier? encounterLayout;
    private CanvasGroup? browseCenterInput;
    private bool hasReferences;
    /// <summary>
    /// Set after a whole show and cleared before a hide or a new bind, so it stays false during
    /// both fades.
    /// </summary>
    private bool hasFinishedShowing;
    private bool isBlocked;
    /// <summary>
    /// The caller's last wish, kept even when it cannot be granted, so that unblocking can apply it
    /// again.
    /// </summary>
    private bool isInteractionRequested;

    /// <summary>Raised with the cycle's number once a layout is solved, before the panels fade in.</summary>
    public event Action<int>? LayoutCycleCommitted;

    public Node PresentationRoot { get; private set; } = null!;

    public OverviewLayoutFrame? LayoutFrame { get; private set; }

    public PersonDefinition? ActivePerson { get; private set; }

    public IPersonPreferenceService Preferences { get; } = new InMemoryPersonPreferenceService();

    public string PreferenceUserId { get; private set; } = DefaultPreferenceUserId;

    public bool IsBound { get; private set; }

    /// <summary>
    /// The flag survives when a parent is switched off, so the hierarchy is asked as well.
    /// </summary>
    public bool IsFullyVisible => hasFinishedShowing && PresentationRoot.ActiveInHierarchy;

    public int LayoutCycle { get; private set; }

    /// <summary>
    /// Trails LayoutCycle by one while a commit switches the root on and prepares the labels, and
    /// equals it again before the event is raised.
    /// </summary>
    public int CommittedLayoutCycle { get; private set; }

    public PersonOverviewLayoutCycleSource NextLayoutCycleSource { get; private set; }

    public PersonOverviewSpatialLayoutSnapshot LastLayout { get; private set; }

    public PersonOverviewCompositionResolution? LastCompositionResolution { get; private set; }

    public bool LastLayoutAppliedWhileHidden { get; private set; }

    public void ConfigureForAuthoring(
        Node presentationRoot,
        Node portalAnchor,
        RectNode overviewCanvas,
        RectNode leftPanel,
        RectNode rightPanel,
        CanvasGroup leftGroup,
        CanvasGroup rightGroup,
        PersonCardPresenter personCardPresenter,
        ExperienceOverviewView experienceOverviewView,
        PersonOverviewStyleProfile styleProfile)
    {
        (PresentationRoot, this.portalAnchor) = (presentationRoot, portalAnchor);
        (card, experiences, style) = (personCardPresenter, experienceOverviewView, styleProfile);
        // The pair reads the same style object, so sizes, durations and slide distances come from
        // the profile given here.
        panels = new(overviewCanvas, leftPanel, rightPanel, leftGroup, rightGroup, style);
        hasReferences = true;
    }

    public void ConfigureBrowseCenterForBuild(CanvasGroup? group) => browseCenterInput = group;

    public void AttachStableLayoutFrame(OverviewLayoutFrame? frame) => LayoutFrame = frame;

    public void AttachEncounterSpatialAuthority(EncounterSpatialAuthority? spatialAuthority) => authority = spatialAuthority;

    public void SetPersonRelationsRuntime(QuestPersonRelationsRuntime? runtime) => card.ConfigurePersonRelations(runtime);

    public void SetNextLayoutCycleSource(PersonOverviewLayoutCycleSource source) => NextLayoutCycleSource = source;

    public void SetPreferenceUserId(string? userId)
    {
        // A null or blank id falls back to the default, and an unchanged id does not reach the
        // card again.
        userId = string.IsNullOrWhiteSpace(userId) ? DefaultPreferenceUserId : userId;
        if (userId != PreferenceUserId)
        {
            PreferenceUserId = userId;
            card.SetPreferenceUserId(userId);
        }
    }

    /// <summary>The panels follow the interface language, whatever the locale given.</summary>
    public async Task ShowPersonCardAsync(PersonDefinition person, string locale, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(person);
        CheckReferences();
        cancellationToken.ThrowIfCancellationRequested();
        // Binding switches the root off first, so a person shown while another is still visible
        // also starts from the hidden state.
        BindWhileHidden(person);
        // The layout is solved only after this wait, because under an authority it is measured
        // against the authority's encounter root.
        await (authority?.WaitUntilCurrentOriginCommittedAsync(cancellationToken) ?? Task.CompletedTask);
        CommitLayoutCycle(person);
        await panels.AnimateAsync(Host, show: true, cancellationToken);
        // A cancelled fade throws before this step, so IsFullyVisible stays false and input cannot
        // be reconciled on.
        hasFinishedShowing = true;
        encounterLayout?.AssertAllPosesUnchanged();
        Host.Log.Info($"QORV_PHASE05A_OVERVIEW_VISIBLE person={person.id} left=true right=true");
    }

    public async Task HidePersonCardAsync(CancellationToken cancellationToken)
    {
        CheckReferences();
        cancellationToken.ThrowIfCancellationRequested();
        if (!PresentationRoot.ActiveSelf)
        {
            return;
        }

        // Cleared before the fade, so a reconcile that arrives while the panels leave switches
        // input off.
        hasFinishedShowing = false;
        experiences.CloseDetail();
        await panels.AnimateAsync(Host, show: false, cancellationToken);
        // Only after the fade, as the panels must stay active to be seen leaving; a cancelled hide
        // leaves the root on.
        PresentationRoot.SetActive(false);
        encounterLayout?.AssertAllPosesUnchanged();
        Host.Log.Info($"QORV_PHASE05A_OVERVIEW_HIDDEN person={ActivePerson?.id ?? "none"}");
    }

    /// <summary>Does nothing: the experiences are part of the overview.</summary>
    public Task ShowExperienceCardAsync(ExperienceDefinition experience, string locale, CancellationToken cancellationToken) =>
        HideExperienceCardAsync(cancellationToken);

    /// <summary>
    /// A cancelled token gives a cancelled task, not an exception thrown at the call.
    /// </summary>
    public Task HideExperienceCardAsync(CancellationToken cancellationToken) =>
        cancellationToken.IsCancellationRequested ? Task.FromCanceled(cancellationToken) : Task.CompletedTask;

    public void ReconcileInteractionState(bool interactive)
    {
        isInteractionRequested = interactive;
        // All three must agree: a request made during a fade or behind a modal is remembered but
        // gives false here.
        var enabled = interactive && IsFullyVisible && !isBlocked;
        panels.SetInteractive(enabled);
        browseCenterInput?.SetInteractive(enabled);
        foreach (var collider in PresentationRoot.GetAllInChildren<BoxCollider>())
        {
            // A collider under a switched-off child stays off even when input is granted. In this
            // class colliders change only here, while the panel groups also change with their
            // alpha.
            collider.Enabled = enabled && collider.Node.ActiveInHierarchy;
        }
    }

    /// <summary>Dims the panels and keeps pointers from them while a modal stands in front.</summary>
    public void SetExternalInteractionBlocked(bool blocked)
    {
        isBlocked = blocked;
        // Reads isBlocked, so the flag has to be set first; passing the remembered request brings
        // input back when the modal closes.
        ReconcileInteractionState(isInteractionRequested);

        // A person shown while the modal stays open, after a change of order for one, comes in dimmed too.
        panels.FullAlpha = blocked ? BlockedAlpha : 1;

        // Also while a recentring has the whole encounter switched off, or the panels would come back with the wrong alpha.
        if (hasFinishedShowing)
        {
            // Dim changes alpha alone. SetAlphas would also switch input by opacity and override
            // what was just reconciled.
            panels.Dim(panels.FullAlpha);
        }
    }

    protected override void OnCreate()
    {
        Host.Strings.EnsureReady();
        CheckReferences();
        encounterLayout = PresentationRoot.GetInParent<EncounterLayoutProfileApplier>();
        // Must be known before ResetToHidden, whose rest layout moves the canvas and panels only
        // when this is true.
        panels.MayMove = encounterLayout is null;
        PrepareLabels();
        ResetToHidden();
    }

    /// <summary>
    /// Changes of language are heard only while enabled; one missed in between is picked up by the
    /// next bind, which reads the locales afresh.
    /// </summary>
    protected override void OnEnable() => Host.Strings.LocaleChanged += OnLocaleChanged;

    protected override void OnDisable() => Host.Strings.LocaleChanged -= OnLocaleChanged;

    /// <summary>
    /// Passes once ConfigureForAuthoring has run; it does not look at the single references.
    /// </summary>
    private void CheckReferences() =>
        Require(hasReferences, "QORV_PHASE05A_OVERVIEW_MISSING Person Overview scene references are incomplete.");

    private void ResetToHidden()
    {
        PresentationRoot.SetActive(false);
        panels.MakeTransparent();
        // Without an authority the root takes the portal anchor's position and rotation at scale
        // one; with one, its pose is left alone here.
        if (authority is null)
        {
            PresentationRoot.SetPositionAndRotation(portalAnchor.Position, portalAnchor.Rotation);
            PresentationRoot.LocalScale = Vector3.One;
        }

        encounterLayout?.ApplyOnce();
        // Follows the profile so that the rest positions, which the slides start from and return
        // to, are recorded as they stand after it.
        panels.ApplyRestLayout();
    }

    private void BindWhileHidden(PersonDefinition person)
    {
        (ActivePerson, IsBound, hasFinishedShowing) = (person, false, false);
        experiences.RegisterDetailSource(card.BioDetailSource);
        ResetToHidden();
        Bind(person);
        encounterLayout?.AssertAllPosesUnchanged();
        IsBound = true;
        // Checked after binding, because a step in between could have switched the root on and the
        // layout would then be solved in view.
        LastLayoutAppliedWhileHidden = !PresentationRoot.ActiveInHierarchy;
        Require(LastLayoutAppliedWhileHidden, "QORV_PHASE05A_LAYOUT_VISIBLE_RESET Overview layout must be solved while hidden.");
    }

    private void Bind(PersonDefinition person)
    {
        // The two panels take different locales: the card gets the content locale, the experiences
        // the current one.
        card.Bind(person, Host.Strings.ContentLocale, PreferenceUserId, Preferences);
        experiences.Bind(person, PreferenceUserId, accessResolver, Host.Strings.CurrentLocale);
    }

    private void CommitLayoutCycle(PersonDefinition person)
    {
        // Solving comes first, so if it throws, the cycle count stays as it was and the root
        // remains hidden.
        LastLayout = SolveLayout(person);
        LayoutCycle++;
        // Solving may have moved the panels, and the fade slides towards the remembered positions;
        // old ones would undo the new placement.
        panels.RememberRestPositions();
        // Alpha is still 0 from ResetToHidden, so nothing shows until the fade begins.
        PresentationRoot.SetActive(true);
        PrepareLabels();
        CommittedLayoutCycle = LayoutCycle;
        // Raised last, so handlers find the root switched on and LastLayout and both cycle numbers
        // up to date.
        LayoutCycleCommitted?.Invoke(CommittedLayoutCycle);
    }

    /// <summary>Under a spatial authority the panels keep their authored poses and are only measured.</summary>
    private PersonOverviewSpatialLayoutSnapshot SolveLayout(PersonDefinition person)
    {
        Require(style.TargetPanelDistanceMeters > 0, "QORV_PHASE05A_PANEL_DISTANCE_MISSING A positive panel distance is required.");
        var viewer = Host.MainCamera;
        Require(viewer is not null, "QORV_PHASE05A_PANEL_DISTANCE_CAMERA_MISSING Main Camera is required for shared-anchor placement.");
        // Comes before the placement below, which uses the frame's node as its reference.
        LayoutFrame?.CaptureIfNeeded();
        LastCompositionResolution = PersonOverviewCompositionCalibration.Resolve(
            person.overview?.visualComposition,
            Host.IsDevelopmentBuild,
            PersonOverviewCompositionCalibration.DefaultOverridePath(Host.Folders));

        var offset = LastCompositionResolution.FinalValue;
        // Without an attached frame, the camera's own node serves as the reference for placement.
        return authority is null
            ? style.PlacePanels(viewer, LayoutFrame?.Node ?? viewer.Node, PresentationRoot, portalAnchor, panels.Left, panels.Right, offset)
            : PersonOverviewMediaLayoutPolicy.MeasureCanonicalLayout(
                authority.EncounterRoot, portalAnchor, panels.Left, panels.Right, offset, style.PersonSafeHalfAngleDegrees);
    }

    private void PrepareLabels()
    {
        PersonOverviewTypography.Apply([.. card.Labels, .. experiences.Labels]);
        card.ApplyNativeIdentityTypography();
        // Comes last, since new texts and typography can change the room the labels need.
        panels.RebuildLayout();
    }

    /// <summary>The texts are changed behind a blank, and each panel then gets its alpha back.</summary>
    private void OnLocaleChanged(string locale)
    {
        // IsBound stays true after a hide, so hidden panels are translated too; before the first
        // bind there is nothing to translate.
        if (ActivePerson is { } person && IsBound)
        {
            // Read before the blank, and one for each panel, because the right one lags behind
            // during a show and their alphas differ.
            var alphas = panels.Alphas;
            panels.MakeTransparent();
            Bind(person);
            PrepareLabels();
            panels.SetAlphas(alphas);
        }
    }
}
