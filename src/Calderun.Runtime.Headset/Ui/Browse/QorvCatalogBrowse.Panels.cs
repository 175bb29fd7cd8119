/*
 * Drives the panels through browse mode. Typing only sets queryDue; UpdatePanels, run from
 * OnUpdate while the browser is idle, applies the query when its time has come. A change of query
 * or person goes through Refilter, which gives Covers new results and redraws, whereas paging only
 * redraws. HideSlots keeps catalogue, query, page and selection for Resume, and ResetBrowseContext
 * throws them away. EnsureIndex has to come before Refilter, because it supplies the catalogue and
 * drops a filter whose person is gone.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;

namespace Calderun.Runtime.Headset.Ui.Browse;

// The panels while browse mode lasts: showing them, and what searching, filtering and paging do to them.
public sealed partial class QorvCatalogBrowse
{
    private const double QueryDebounceSeconds = 0.18;

    private BrowseCatalog? catalog;
    private bool shown;
    /// <summary>
    /// Just the nodes that ShowSlots switched off, so HideSlots does not switch on one that was
    /// hidden before.
    /// </summary>
    private Node[] displaced = [];
    private double? queryDue;

    private InputField Query => view.Center.Query;

    private bool CanChoose => shown && IsIdle && !accountChanged && input.CatalogBrowseInputAllowed;

    /// <summary>Not while the results are about to change, so that a press always acts on the page that is on show.</summary>
    private bool CanTurnPage => CanChoose && queryDue is null && !refreshPending;

    private bool CanChooseCover => CanTurnPage && !Covers.IsLoading;

    private void WireControls()
    {
        Query.TextChanged += OnQueryTyped;
        // Submitting searches at once instead of waiting, but only if a typed change is still
        // pending.
        Query.Submitted += _ => When(shown && queryDue is not null, ApplyQuery);
        view.Center.Clear.Clicked += () => When(CanChoose, ClearQuery);
        view.Center.Previous.Clicked += () => TurnPage(-1);
        view.Center.Next.Clicked += () => TurnPage(1);
        view.People.NewestButton.Clicked += () => When(CanChoose, People.ShowNewest);
        view.People.MostLikedButton.Clicked += () => When(CanChoose, People.ShowMostLiked);
        view.People.Scroll.ScrollView?.Scrolled += People.BindPeople;
        foreach (var slot in view.People.Slots)
        {
            // The slot is passed, not its person, since a recycled row may show another person by
            // the time it is pressed.
            slot.Button.Clicked += () => FilterBy(slot);
        }

        foreach (var cover in view.Center.Covers)
        {
            cover.Selected += experience => When(CanChooseCover, () => Covers.Select(experience));
        }

        static void When(bool allowed, Action action)
        {
            if (allowed)
            {
                action();
            }
        }
    }

    private void UpdatePanels()
    {
        // False while queryDue is null. Typing at 10.00 and 10.10 moves it from 10.18 to 10.28, so
        // one search serves both.
        if (Host.Time.RealTime >= queryDue)
        {
            ApplyQuery();
        }

        if (redrawPending && shown)
        {
            DrawPage();
        }

        Covers.AnimateSpinner();
    }

    /// <summary>Comes back after a story, on the same page and selection.</summary>
    private void Resume()
    {
        if (!bootstrap.IsCatalogBrowseActive || accountChanged)
        {
            return;
        }

        ShowSlots();
        // With the same index the results still hold, but HideSlots may have released the covers,
        // so a drawing is needed to load them again.
        if (EnsureIndex())
        {
            Refilter(resetPage: false);
        }
        else
        {
            DrawPage();
        }
    }

    private void ShowSlots()
    {
        // Resume can come twice, from the state change and from the layout cycle. A second pass
        // would find the left side already hidden and forget what to restore.
        if (shown)
        {
            return;
        }

        shown = true;
        displaced = [.. view.OriginalLeft.Where(node => node.ActiveSelf)];
        Array.ForEach(displaced, node => node.SetActive(false));
        view.People.Root.SetActive(true);
        view.Center.Root.SetActive(true);
        view.ToggleVisual.SetSelected(true);
    }

    /// <summary>
    /// With keepBrowseDetail the preview stays open and the toggle stays lit, since browse mode
    /// itself goes on, as during a story.
    /// </summary>
    private void HideSlots(bool keepBrowseDetail)
    {
        CloseKeyboard();
        ClearBindings();
        details.SetBrowsePreview(open: keepBrowseDetail, null);
        view.Center.Root.SetActive(false);
        view.People.Root.SetActive(false);
        Array.ForEach(displaced, node => node.SetActive(true));
        (displaced, shown) = ([], false);
        if (!keepBrowseDetail)
        {
            view.ToggleVisual.SetSelected(false);
        }
    }

    private void ClearBindings()
    {
        Covers.ClearBindings();
        People.ClearBindings();
    }

    private void ResetBrowseContext()
    {
        (catalog, queryDue, redrawPending) = (null, null, false);
        People.List(null);
        Covers.SetResults([], resetPage: true);
        Query.SetTextWithoutNotify("");
    }

    /// <returns>Whether the index had to be built.</returns>
    private bool EnsureIndex()
    {
        if (catalog is { IsCurrent: true })
        {
            return false;
        }

        ClearBindings();
        catalog = new BrowseCatalog(bootstrap);
        People.List(catalog);
        return true;
    }

    /// <summary>
    /// resetPage is true for a new query, person or visit, and false when only the catalogue
    /// changed, so that the place is kept as far as the new results allow.
    /// </summary>
    private void Refilter(bool resetPage)
    {
        if (catalog is not null)
        {
            Covers.SetResults(catalog.Index.Filter(Query.Text, People.PersonId), resetPage);
            DrawPage();
        }
    }

    private void DrawPage()
    {
        redrawPending = false;
        if (shown && catalog is not null)
        {
            view.Center.Clear.Interactable = Query.Text.Length > 0;
            Covers.Draw();
            People.BindPeople();
        }
    }

    private void OnQueryTyped(string text)
    {
        if (shown)
        {
            queryDue = Host.Time.RealTime + QueryDebounceSeconds;
            view.Center.Clear.Interactable = text.Length > 0;
        }
    }

    private void ApplyQuery()
    {
        queryDue = null;
        Refilter(resetPage: true);
    }

    private void ClearQuery()
    {
        Query.SetTextWithoutNotify("");
        ApplyQuery();
    }

    private void CloseKeyboard()
    {
        if (Query.IsFocused)
        {
            Query.Unfocus();
            if (Host.Ui.Selected == Query.Node)
            {
                Host.Ui.Selected = null;
            }
        }
    }

    private void FilterBy(PersonSlot slot)
    {
        // A hidden slot has a null PersonId, which would otherwise read as "All titles", so the
        // slot has to be active. Pressing the current filter again changes nothing.
        if (CanChoose && slot.Rect.ActiveSelf && slot.PersonId != People.PersonId)
        {
            People.PersonId = slot.PersonId;
            Refilter(resetPage: true);
        }
    }

    private void TurnPage(int step)
    {
        if (CanTurnPage && Covers.TurnPage(step))
        {
            DrawPage();
        }
    }
}
