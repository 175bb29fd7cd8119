/*
 * Keeps what the panel shows: the person, the selected experience, the library's page and an
 * optional browse preview. Public calls and card events change this state and then go through
 * ApplyLayout, which rebuilds the whole panel, or ApplySelection, which touches just the spotlight
 * and the marks. Nothing is shown until Bind has supplied a person; what is set earlier is kept
 * and used then. The preview takes precedence over the library, and the library over the
 * spotlight. Choices to play, to open the library or to select leave the view as events.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Overview;
using Calderun.Core.Domain;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview.Detail;

namespace Calderun.Runtime.Ui.Overview.Experiences;

/// <summary>
/// A person's experiences: the selected one in the spotlight card, the others in a grid, and all of them in a paged library.
/// It also lends the spotlight card to the catalogue browser as its preview.
/// </summary>
public sealed partial class ExperienceOverviewView : Component
{
    private readonly ExperienceSelectionState selection = new();
    private PersonDefinition? person;
    private string userId = "";
    private IExperienceAccessResolver? accessResolver;
    private string locale = QorvLocales.English;
    /// <summary>
    /// Stays set while a browse preview covers the library, so the library comes back when the
    /// preview closes.
    /// </summary>
    private bool libraryOpen;
    private bool browsePreview;
    private ExperienceDefinition? browseExperience;

    /// <summary>
    /// Raised after the panel has been updated, and also when the preview or the library keeps the
    /// new selection out of sight.
    /// </summary>
    public event Action<ExperienceDefinition>? SelectedExperienceChanged;

    public event Action<ExperienceDefinition>? CurrentExperiencePlayRequested;

    public event Action<ExperienceDefinition>? BrowsePlayRequested;

    public event Action<PersonDefinition>? ViewAllRequested;

    public string SelectedExperienceId => selection.SelectedExperienceId;

    public ExperienceDefinition? SelectedExperience => selection.Resolve(person);

    public bool IsViewAllVisible => libraryOpen && IsActiveAndEnabled;

    public int LibraryPageIndex { get; private set; }

    public void Bind(PersonDefinition person, string? userId, IExperienceAccessResolver accessResolver, string? locale = null)
    {
        ArgumentNullException.ThrowIfNull(person);
        ArgumentNullException.ThrowIfNull(accessResolver);
        // Binding the same person again, for example with new data or another locale, keeps the
        // library open at its page. A different person, or the first one, starts with the library
        // closed and the list at its top.
        if (person.id != this.person?.id)
        {
            (libraryOpen, LibraryPageIndex, resetListOnNextLayout) = (false, 0, true);
        }

        (this.person, this.userId, this.accessResolver) = (person, userId ?? "", accessResolver);
        this.locale = string.IsNullOrWhiteSpace(locale) ? Host.Strings.CurrentLocale : locale;
        // Must precede ApplyLayout, which reads the selection to decide what the spotlight shows.
        selection.BindPerson(person);
        ApplyLayout();
    }

    /// <summary>True when the selection changed. An id that is not of one of the person's visible experiences is an error.</summary>
    public bool SelectExperience(string? experienceId)
    {
        if (person is null || string.IsNullOrWhiteSpace(experienceId))
        {
            return false;
        }

        var changed = selection.Select(experienceId);
        if (changed)
        {
            ApplySelection();
        }

        Host.Log.Info($"QORV_PHASE05B1_EXPERIENCE_SELECTION person={person.id} selected={experienceId} "
            + $"changed={changed.Lower} detailInstance={SelectedDetailPresenter.GetHashCode()}");
        return changed;
    }

    /// <summary>True when the library was open.</summary>
    public bool TryCloseViewAll()
    {
        if (!libraryOpen)
        {
            return false;
        }

        ShowLibrary(open: false, LibraryPageIndex);
        return true;
    }

    /// <summary>
    /// Closing drops the experience, whatever was passed. The locale is part of the comparison, so
    /// a change of language redraws the panel even when the preview is the same, while a repeated
    /// call with nothing new costs no layout.
    /// </summary>
    public void SetBrowsePreview(bool open, ExperienceDefinition? experience)
    {
        var wanted = (open, open ? experience : null, Host.Strings.CurrentLocale);
        if (wanted != (browsePreview, browseExperience, locale))
        {
            (browsePreview, browseExperience, locale) = wanted;
            ApplyLayout();
        }
    }

    public void ApplyBrowsePreview()
    {
        // ApplyLayout hides the whole node for a person without a spotlight experience, and the
        // preview has to show even then.
        Node.SetActive(true);
        BindCards([]);
        GridSectionRect.SetActive(false);
        viewAll.Root.SetActive(false);
        library?.Root.SetActive(false);
        BindSpotlight(browseExperience, isSpotlight: false);
        // Must follow the binding, which may switch the button on. The card then raises its height
        // event outside the binding flag, so Arrange runs and counts the grid's active cells; the
        // view-all entry is therefore hidden beforehand, or it would count as a cell.
        SelectedDetailPresenter.HideBackButton();
        RefreshScrollableList(resetToTop: browseExperience is not null);
        CloseDetail();
    }

    /// <summary>
    /// Binds the preview again so that its access is resolved anew, for instance after the viewer's
    /// rights have changed.
    /// </summary>
    public void RefreshBrowseAccess()
    {
        if (browsePreview && browseExperience is not null && person is not null)
        {
            ApplyBrowsePreview();
        }
    }

    /// <summary>Gives the spotlight and every small card one rule for how many minutes an experience lasts.</summary>
    public void CountMinutesWith(Func<ExperienceDefinition, int?> minutes)
    {
        SelectedDetailPresenter.Minutes = minutes;
        foreach (var card in SmallCards)
        {
            card.Minutes = minutes;
        }

        // The cards read the rule while binding, so they have to be bound again to show its
        // result.
        ApplyLayout();
    }

    public void RegisterDetailSource(ContentDetailSourceView? source) => detailCoordinator?.Register(source);

    public void CloseDetail() => detailCoordinator?.CloseImmediate();

    private void ApplyLayout()
    {
        if (person is null)
        {
            return;
        }

        // Returning here leaves resetListOnNextLayout as it is, so a pending scroll to the top
        // waits for the layout after the preview.
        if (browsePreview)
        {
            ApplyBrowsePreview();
            return;
        }

        var layout = OverviewLayoutPolicy.Build(person);
        var pageCount = OverviewLayoutPolicy.PageCount(layout);
        var shown = SelectedExperience ?? layout.Spotlight;
        // Previous and Next pass an unchecked page: with 2 pages, -1 becomes 0 and 2 becomes 1.
        // Math.Clamp throws when its upper bound is below the lower one, so PageCount has to be at
        // least 1 even for a person without experiences.
        LibraryPageIndex = Math.Clamp(LibraryPageIndex, 0, pageCount - 1);

        BindSpotlight(shown, isSpotlight: shown?.id == layout.Spotlight?.id);
        // Has to follow the binding, which activates the card for any experience and would bring
        // it back over the open library.
        SelectedDetailPresenter.Node.SetActive(shown is not null && !libraryOpen);
        BindCards(libraryOpen ? OverviewLayoutPolicy.Page(layout, LibraryPageIndex) : layout.SmallCards);
        viewAll.Show(Host.Strings, visible: !libraryOpen && layout.ShowViewAll, layout.PublishedCount);
        library?.Show(Host.Strings, visible: libraryOpen, LibraryPageIndex, pageCount, layout.PublishedCount);
        Node.SetActive(layout.Spotlight is not null);

        // Runs once the cards and the view-all entry have been shown or hidden, because the row
        // count comes from the active cells.
        Arrange(resetListOnNextLayout);
        resetListOnNextLayout = false;
        CloseDetail();
        Host.Log.Info($"QORV_PHASE05B1_UNIFIED_SELECTION person={person.id} selected={shown?.id ?? "none"} "
            + $"spotlight={layout.Spotlight?.id ?? "none"} detailInstance={SelectedDetailPresenter.GetHashCode()} "
            + $"small={layout.SmallCards.Count} viewAll={layout.ShowViewAll}");
    }

    private void ApplySelection()
    {
        if (SelectedExperience is not { } selected)
        {
            return;
        }

        // The preview and the library have the panel to themselves, and show the selection when they close.
        if (!browsePreview && !libraryOpen)
        {
            BindSpotlight(selected, isSpotlight: selected.id == selection.SpotlightExperienceId);
            Arrange(resetToTop: false);
        }

        // The small cards keep their experiences, since the layout is built from the person alone;
        // a selection just moves the mark.
        MarkSelectedCard();
        SelectedExperienceChanged?.Invoke(selected);
    }

    private void BindSpotlight(ExperienceDefinition? experience, bool isSpotlight)
    {
        bindingSpotlight = true;
        SelectedDetailPresenter.Bind(experience, AccessOf(experience), isSpotlight, locale);
        bindingSpotlight = false;
    }

    /// <summary>
    /// Slots beyond the end of the list are bound to null: 2 experiences on 5 cards leave the last
    /// 3 without one. The marks come last because they compare the ids the cards have just
    /// received.
    /// </summary>
    private void BindCards(IReadOnlyList<ExperienceDefinition> experiences)
    {
        foreach (var (slot, card) in SmallCards.Index())
        {
            var experience = experiences.ElementAtOrDefault(slot);
            card.Bind(experience, AccessOf(experience), locale);
        }

        MarkSelectedCard();
    }

    private void MarkSelectedCard()
    {
        foreach (var card in SmallCards)
        {
            card.SetSelected(card.ExperienceId == SelectedExperienceId);
        }
    }

    /// <summary>
    /// Null without an experience or before a resolver is bound. The resolver gets an empty
    /// entitlement list, so it has the user id and the experience to go by.
    /// </summary>
    private ExperienceAccessPresentation? AccessOf(ExperienceDefinition? experience) =>
        experience is null ? null : accessResolver?.Resolve(userId, experience, entitlements: []);

    private void ShowLibrary(bool open, int page)
    {
        (libraryOpen, LibraryPageIndex, resetListOnNextLayout) = (open, page, true);
        ApplyLayout();
    }

    private void OpenLibrary()
    {
        if (person is not null)
        {
            // The library is on screen at its first page before listeners hear of it.
            ShowLibrary(open: true, page: 0);
            ViewAllRequested?.Invoke(person);
        }
    }

    private void ChooseCard(ExperienceDefinition experience)
    {
        // Selecting comes before closing: while the library is open ApplySelection leaves the
        // spotlight alone, and the layout on closing then shows the new choice. The last call
        // scrolls up for a card chosen outside the library, where nothing else resets the list.
        SelectExperience(experience.id);
        TryCloseViewAll();
        ContentListScrollView?.ResetToTop();
    }

    private void ReturnToSpotlight()
    {
        // An empty id means that there is no spotlight experience to go back to.
        if (selection.SpotlightExperienceId.Length == 0)
        {
            return;
        }

        var changed = selection.ResetToSpotlight();
        if (changed)
        {
            ApplySelection();
        }

        Host.Log.Info($"QORV_PHASE05B2_EXPERIENCE_BACK person={person?.id ?? "none"} spotlight={selection.SpotlightExperienceId} "
            + $"selected={SelectedExperienceId} changed={changed.Lower}");
    }

    private void RequestPlay(ExperienceDefinition experience)
    {
        // The one card serves both uses, so the mode decides which event a press becomes. In the
        // preview, an experience other than the previewed one is ignored.
        if (!browsePreview)
        {
            CurrentExperiencePlayRequested?.Invoke(experience);
        }
        else if (experience == browseExperience)
        {
            BrowsePlayRequested?.Invoke(experience);
        }
    }
}
