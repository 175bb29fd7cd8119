/*
 * Connects the toggle button, the application's browse mode and the panels. ConfigureForBuild
 * supplies the parts and has to run before OnStart, which subscribes to the events. Opening,
 * closing and refreshing run under WhileBusyAsync, and going into a story sets entering, so that
 * with IsIdle checked first they do not overlap. A refreshed manifest or a changed account leaves
 * a flag, which OnUpdate works off once the flow is in PersonActive and the browser is idle.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Account;
using Calderun.Runtime.Content;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview.Experiences;

namespace Calderun.Runtime.Headset.Ui.Browse;

/// <summary>
/// The catalogue browser: people on the left, search and covers in the middle, the preview on the right. Browse mode itself is
/// the flow's; this component asks for it, shows itself while it lasts, and keeps its place across a story.
/// </summary>
public sealed partial class QorvCatalogBrowse : Component, ICatalogBrowsePanel, IDismissiblePanel
{
    public const string CenterName = "QORV Catalog Browse Center";
    public const float PersonRowHeight = 64;
    public const int PersonRowSlots = 10;
    public const int CoverPageWaitMilliseconds = 2500;
    public const double SpinnerRedrawInterval = 1.0 / 30;

    private readonly PendingRequest entry = new();
    private CalderunBootstrap bootstrap = null!;
    private QuestAccountSessionRuntime? account;
    private QorvInteractionRouter input = null!;
    private PersonOverviewVisibilityController? overview;
    private ExperienceOverviewView details = null!;
    private BrowseView view = null!;
    private QorvCatalogContentRepository? repository;
    private BrowseCovers? covers;
    private BrowsePeople? people;
    /// <summary>
    /// The account seen last. OnAccountChanged compares it with the current one to tell a switch of
    /// account from a change within the same one.
    /// </summary>
    private string identity = "";
    private bool busy;
    private bool entering;
    /// <summary>
    /// Set by the manifest event and taken up by the next idle OnUpdate. Until then paging and
    /// choosing covers are blocked.
    /// </summary>
    private bool refreshPending;
    /// <summary>
    /// Keeps the panels from coming back until LeaveBrowseModeAsync has succeeded; OnUpdate tries
    /// to close as long as it is set.
    /// </summary>
    private bool accountChanged;
    private bool redrawPending;

    /// <summary>What the entry button, which shows only an icon, is called.</summary>
    public string AccessibleLabel { get; private set; } = "";

    bool IDismissiblePanel.IsOpen => bootstrap.IsCatalogBrowseActive;

    private BrowseCovers Covers => covers ??= new(Host, view.Center, details);

    /// <summary>
    /// Made on first use, which must not come before OnStart has set repository, because the list
    /// keeps the one it is given.
    /// </summary>
    private BrowsePeople People => people ??= new(Host, view.People, repository);

    private bool IsIdle => !busy && !entering;

    /// <summary>
    /// The prefix keeps accounts of different kinds apart: id 7 is "fixture:7" in one and
    /// "server:7" in the other.
    /// </summary>
    private string CurrentIdentity => account?.Session switch
    {
        null => "guest",
        { IsDevelopmentFixture: true } session => $"fixture:{session.AccountId}",
        var session => $"server:{session.AccountId}",
    };

    /// <summary>The centre panel, if what a pointer hit belongs to it and it is showing.</summary>
    public static RectNode? CenterHitPlane(Node? hit) => hit switch
    {
        null => null,
        RectNode { Name: CenterName, ActiveInHierarchy: true } center => center,
        _ => CenterHitPlane(hit.Parent),
    };

    public void ConfigureForBuild(
        CalderunBootstrap bootstrap,
        QuestAccountSessionRuntime? account,
        QorvInteractionRouter input,
        PersonOverviewVisibilityController? overview,
        ExperienceOverviewView details,
        BrowseView view)
    {
        (this.bootstrap, this.account, this.input) = (bootstrap, account, input);
        (this.overview, this.details, this.view) = (overview, details, view);
    }

    /// <summary>Leaves browse mode. False when the browser is in the middle of something, or the flow refuses.</summary>
    public async Task<bool> CloseAsync()
    {
        if (!bootstrap.IsCatalogBrowseActive)
        {
            // Inactive but busy means that an opening may be on its way, so the browser does not
            // count as closed.
            return !busy;
        }

        if (!IsIdle || bootstrap.State != AppState.PersonActive)
        {
            return false;
        }

        var closed = false;
        await WhileBusyAsync("close", async () => closed = await LeaveBrowseModeAsync());
        return closed;
    }

    /// <summary>Closes the keyboard if it is open, and otherwise the browser.</summary>
    public bool TryBack()
    {
        if (!bootstrap.IsCatalogBrowseActive)
        {
            return false;
        }

        if (Query.IsFocused)
        {
            CloseKeyboard();
        }
        else
        {
            Host.Forget(CloseAsync());
        }

        // The press counts as handled even when CloseAsync declines.
        return true;
    }

    bool IDismissiblePanel.TryHandleBack() => TryBack();

    protected override void OnStart()
    {
        repository = bootstrap.ContentRepositoryForDiagnostics;
        repository?.ManifestRefreshed += OnManifestRefreshed;
        repository?.PersonBrowseDatesChanged += People.OnBrowseDatesChanged;
        account?.Changed += OnAccountChanged;
        bootstrap.StateChanged += OnStateChanged;
        overview?.LayoutCycleCommitted += OnLayoutCycleCommitted;
        Host.Strings.LocaleChanged += ApplyLocale;
        details.BrowsePlayRequested += OpenSelected;
        view.Toggle.Clicked += () => Host.Forget(ToggleAsync());
        WireControls();
        identity = CurrentIdentity;
        ApplyLocale(Host.Strings.CurrentLocale);
    }

    protected override void OnUpdate()
    {
        if (!bootstrap.IsCatalogBrowseActive || bootstrap.State != AppState.PersonActive || !IsIdle)
        {
            return;
        }

        // One concern per frame, the most urgent first. Closing for another account comes before a
        // refresh, and the panels wait while either is due.
        if (accountChanged)
        {
            Host.Forget(CloseAsync());
        }
        else if (refreshPending)
        {
            // Cleared before the refresh starts, so that a manifest arriving during it asks for
            // another.
            refreshPending = false;
            Host.Forget(WhileBusyAsync("refresh", RefreshCatalogAsync));
        }
        else
        {
            UpdatePanels();
        }
    }

    // The centre is a compositor layer, which would be drawn over a panel that is meant to stand in front of it.
    protected override void OnLateUpdate() => view.Center.Group.Alpha = input.IsHomeCovered ? 0 : 1;

    protected override void OnDestroy()
    {
        repository?.ManifestRefreshed -= OnManifestRefreshed;
        repository?.PersonBrowseDatesChanged -= People.OnBrowseDatesChanged;
        account?.Changed -= OnAccountChanged;
        bootstrap.StateChanged -= OnStateChanged;
        overview?.LayoutCycleCommitted -= OnLayoutCycleCommitted;
        Host.Strings.LocaleChanged -= ApplyLocale;
        details.BrowsePlayRequested -= OpenSelected;
        entry.Cancel();
        people?.CancelOrderRequest();
        covers?.CancelCoverPage();
    }

    private async Task ToggleAsync()
    {
        if (!input.CatalogBrowseInputAllowed || !IsIdle)
        {
            return;
        }

        if (bootstrap.IsCatalogBrowseActive)
        {
            await CloseAsync();
            return;
        }

        view.Toggle.Interactable = false;
        await WhileBusyAsync("open", EnterBrowseModeAsync);
        // Reached even after a failure, because AttemptAsync logs it and does not rethrow.
        view.Toggle.Interactable = true;
    }

    /// <summary>
    /// busy is a flag and not a count, so callers check IsIdle first; a nested run would clear it
    /// too early.
    /// </summary>
    private async Task WhileBusyAsync(string phase, Func<Task> operation)
    {
        busy = true;
        await BrowseFailures.AttemptAsync(Host, phase, operation);
        busy = false;
    }

    private async Task EnterBrowseModeAsync()
    {
        // The component may have been destroyed or the account switched during the wait. After a
        // switch nothing is shown, and OnUpdate closes the mode again.
        if (await bootstrap.SetCatalogBrowseModeAsync(open: true) && !IsDestroyed && !accountChanged)
        {
            ShowSlots();
            EnsureIndex();
            Refilter(resetPage: true);
            view.People.Scroll.ResetToTop();
        }
    }

    private async Task<bool> LeaveBrowseModeAsync()
    {
        // Hidden before the flow is asked. If it refuses, the context is still there and the
        // branch below shows the same page again.
        HideSlots(keepBrowseDetail: false);
        var left = await bootstrap.SetCatalogBrowseModeAsync(open: false);
        if (IsDestroyed)
        {
            return false;
        }

        if (left)
        {
            ResetBrowseContext();
            accountChanged = false;
        }
        else if (!accountChanged && bootstrap.IsCatalogBrowseActive)
        {
            ShowSlots();
            DrawPage();
        }

        return left;
    }

    private async Task RefreshCatalogAsync()
    {
        await bootstrap.RefreshCatalogBrowseAsync();
        // EnsureIndex is false when the snapshot, its version and its source are unchanged, and
        // the page is then left alone.
        if (!IsDestroyed && !accountChanged && EnsureIndex())
        {
            Refilter(resetPage: false);
        }
    }

    private void OpenSelected(ExperienceDefinition experience)
    {
        // A request counts only for the work that is selected now, and only while the page is
        // settled; a pending search or refresh could still change it.
        if (CanChooseCover && catalog is { } listed && experience == Covers.Selected && !string.IsNullOrEmpty(experience.id))
        {
            CloseKeyboard();
            Host.Forget(EnterStoryAsync(experience.id, listed));
        }
    }

    // The browser hides itself when the flow changes state, so the answer is of no interest.
    private async Task EnterStoryAsync(string experienceId, BrowseCatalog listed)
    {
        // entering keeps OnUpdate from closing or refreshing in the middle of this. Running
        // through entry lets OnAccountChanged and OnDestroy cancel it.
        entering = true;
        await BrowseFailures.AttemptAsync(Host, "enter", () => entry.RunAsync(
            token => bootstrap.OpenBrowseExperienceAsync(experienceId, listed.Snapshot, listed.SnapshotVersion, listed.Source, token)));
        entering = false;
    }

    private void OnManifestRefreshed(ContentManifest manifest) => refreshPending = true;

    private void OnLayoutCycleCommitted(int cycle) => Resume();

    private void OnStateChanged(AppState state)
    {
        if (state == AppState.PersonActive)
        {
            Resume();
        }
        else if (bootstrap.IsCatalogBrowseActive)
        {
            // Away from PersonActive, as in a story, the panels give way but browse mode goes on,
            // so the place is kept for Resume.
            HideSlots(keepBrowseDetail: true);
        }
    }

    private void OnAccountChanged()
    {
        if (identity == CurrentIdentity)
        {
            if (shown && Covers.Selected is not null)
            {
                details.RefreshBrowseAccess();
            }

            return;
        }

        identity = CurrentIdentity;
        // busy counts too, since an opening that has not reached browse mode yet must not show
        // itself after the switch.
        if (bootstrap.IsCatalogBrowseActive || busy)
        {
            accountChanged = true;
            entry.Cancel();
            HideSlots(keepBrowseDetail: true);
            ResetBrowseContext();
        }
    }

    private void ApplyLocale(string locale)
    {
        view.Toggle.Node.Name = AccessibleLabel = Host.Strings.Pick("Browse and search", "搜索作品");
        People.ApplyLocale();
        // The cards carry texts in the old language, so the next idle OnUpdate draws them again. A
        // hidden page needs no mark, as showing it draws it.
        redrawPending |= shown;
    }
}
