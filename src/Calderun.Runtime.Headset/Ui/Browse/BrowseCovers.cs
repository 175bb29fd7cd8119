/*
 * Puts one page of the filtered works on a fixed set of cover cards and shows the selected one in
 * the preview. SetResults and TurnPage only change the state; Draw then clamps the page, renews
 * the selection and starts a load if the page holds other works than before. A load collects
 * texture leases, waits for all the covers or the deadline, and Reveal hands the leases to the
 * cards together. ClearBindings undoes the drawing but not the state.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Runtime.Ui.Widgets;
using Lease = Calderun.Runtime.Ui.Widgets.AuxiliaryDecodedTextureCache.Lease;

namespace Calderun.Runtime.Headset.Ui.Browse;

/// <summary>The results, a page at a time. A page's covers appear together, and the selected one is previewed.</summary>
internal sealed class BrowseCovers(EngineHost host, BrowseCenterView view, ExperienceOverviewView preview)
{
    private readonly Media3VovuriCompositorPanelLayer? capture = view.Root.Get<Media3VovuriCompositorPanelLayer>();
    private readonly PendingRequest coverPage = new();
    private QorvCatalogBrowseIndex.Work[] results = [];
    /// <summary>
    /// The works of the page last handed to a load, whether or not it has finished. Draw compares
    /// against it, so a redraw during loading does not start the load again.
    /// </summary>
    private ExperienceDefinition[] boundWorks = [];
    private string boundLocale = "";
    private int page;
    private double nextSpinnerRedraw;

    public ExperienceDefinition? Selected { get; private set; }

    public bool IsLoading => coverPage.IsRunning;

    public void SetResults(QorvCatalogBrowseIndex.Work[] works, bool resetPage)
    {
        results = works;
        if (resetPage)
        {
            (page, Selected) = (0, null);
        }
    }

    /// <returns>Whether there was such a page.</returns>
    public bool TurnPage(int step)
    {
        var wanted = QorvCatalogBrowseIndex.ClampPage(page + step, results.Length);
        if (wanted == page)
        {
            return false;
        }

        (page, Selected) = (wanted, null);
        return true;
    }

    public void Select(ExperienceDefinition experience)
    {
        if (view.Covers.Any(cover => cover.ExperienceId == experience.id))
        {
            Selected = experience;
            UpdateSelection();
        }
    }

    public void Draw()
    {
        // The results may have shrunk since the page was chosen, as after a refresh that keeps the
        // page.
        page = QorvCatalogBrowseIndex.ClampPage(page, results.Length);
        var works = results.Skip(page * QorvCatalogBrowseIndex.PageSize).Take(view.Covers.Count).Select(work => work.Experience).ToArray();
        // Matched by id, because a rebuilt catalogue may bring other objects for the same works.
        // If the id is gone, the first work takes over, and an empty page selects nothing.
        Selected = Array.Find(works, work => work.id == Selected?.id) ?? works.FirstOrDefault();
        DrawPager();
        if (!works.SequenceEqual(boundWorks))
        {
            boundWorks = works;
            host.Forget(coverPage.RunAsync(token => LoadPageAsync(works, token)));
        }
        else if (!IsLoading)
        {
            if (boundLocale != host.Strings.CurrentLocale)
            {
                Bind(works);
            }

            SetCoverPageState(loading: false, noResults: works.Length == 0);
            UpdateSelection();
        }
    }

    /// <summary>Lets go of the covers. The results, the page and the selection stay for the next drawing.</summary>
    public void ClearBindings()
    {
        // The load is stopped before the cards are emptied, so it cannot fill them afterwards.
        // With boundWorks empty, the next Draw loads the page again even if its works are the
        // same.
        CancelCoverPage();
        SetCoverPageState(loading: false, noResults: false);
        Bind([]);
        boundWorks = [];
    }

    public void CancelCoverPage() => coverPage.Cancel();

    public void AnimateSpinner()
    {
        var now = host.Time.UnscaledTime;
        if (view.CoverSpinner.ActiveInHierarchy && now >= nextSpinnerRedraw)
        {
            nextSpinnerRedraw = now + QorvCatalogBrowse.SpinnerRedrawInterval;
            view.CoverSpinner.LocalRotation = ProgressiveLoadingSpinnerGraphic.RotationAt(now);
            capture?.NotifyDynamicContentChanged();
        }
    }

    private void DrawPager()
    {
        // Pages count from zero: page 0 of 3 reads "1 / 3" with only Next enabled, page 2 reads "3
        // / 3" with only Previous.
        var pageCount = QorvCatalogBrowseIndex.PageCount(results.Length);
        (view.Previous.Interactable, view.Next.Interactable) = (page > 0, page + 1 < pageCount);
        view.Page.Text = pageCount > 0 ? $"{page + 1} / {pageCount}" : "";
    }

    private async Task LoadPageAsync(ExperienceDefinition[] works, CancellationToken token)
    {
        var leases = new Lease?[works.Length];
        var shown = await BrowseFailures.AttemptAsync(host, "cover-page", async () =>
        {
            await PrepareCoversAsync(works, leases, token);
            Reveal(works, leases);
        });
        // Reveal empties the slots it hands over, so this releases only leases that never reached
        // a card.
        Array.ForEach(leases, lease => lease?.Dispose());
        // A failed load has to take the spinner down itself. A cancelled one must not touch a
        // state that may by then belong to another page.
        if (!shown && !token.IsCancellationRequested)
        {
            SetCoverPageState(loading: false, noResults: works.Length == 0);
        }
    }

    /// <summary>Waits for all the covers, or for the deadline. A page that is in the cache never flashes the spinner.</summary>
    private async Task PrepareCoversAsync(ExperienceDefinition[] works, Lease?[] leases, CancellationToken token)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Each preparation catches its own failure, so one bad cover does not fail the page. If
        // all finish without waiting, the branch below is skipped and the old page is replaced
        // directly.
        var ready = Task.WhenAll(works.Select((work, slot) => PrepareCoverAsync(work, leases, slot, deadline.Token)));
        try
        {
            if (!ready.IsCompleted)
            {
                Bind([]);
                preview.SetBrowsePreview(open: true, null);
                SetCoverPageState(loading: true, noResults: false);
                await host.WaitUntilAsync(() => ready.IsCompleted, QorvCatalogBrowse.CoverPageWaitMilliseconds / 1000.0, token);
            }

            // PrepareCoverAsync swallows cancellation, so ready can complete for a cancelled page
            // too; without this check it would be revealed.
            token.ThrowIfCancellationRequested();
        }
        finally
        {
            GiveUp(deadline);
        }

        // At once and on this thread, so that no cover can slip into a page that is already shown.
        static void GiveUp(CancellationTokenSource preparations) => preparations.Cancel();
    }

    private async Task PrepareCoverAsync(ExperienceDefinition work, Lease?[] leases, int slot, CancellationToken token)
    {
        try
        {
            if (SpatialPlaceholderThumbnail.ResolveLocalTexture(host, work.thumbnailReference) is null)
            {
                var lease = await host.DecodedTextures.PrepareBrowseCoverAsync(work.thumbnailMedia, token);
                // A lease that comes after the deadline is let go here, since by then the slots
                // may already have been revealed and released.
                if (token.IsCancellationRequested)
                {
                    lease?.Dispose();
                }
                else
                {
                    leases[slot] = lease;
                }
            }
        }
        catch (Exception failure)
        {
            // The page is shown without this cover.
            if (!token.IsCancellationRequested)
            {
                host.Absorbed("QORV_BROWSE_COVER", "prepare", failure);
            }

        }
    }

    private void Reveal(ExperienceDefinition[] works, Lease?[] leases)
    {
        Bind(works);
        for (var slot = 0; slot < works.Length; slot++)
        {
            // Ownership passes to the cards slot by slot. If the call for slot 3 throws, slots 0
            // to 2 are null already and LoadPageAsync disposes the rest.
            view.Covers[slot].ShowBrowseCover(leases[slot]);
            leases[slot] = null;
        }

        SetCoverPageState(loading: false, noResults: works.Length == 0);
        UpdateSelection();
    }

    private void Bind(ExperienceDefinition[] works)
    {
        boundLocale = host.Strings.CurrentLocale;
        foreach (var (slot, cover) in view.Covers.Index())
        {
            // Cards beyond the works get null, so Bind([]) empties them all.
            cover.Bind(works.ElementAtOrDefault(slot), access: null, boundLocale);
        }
    }

    private void UpdateSelection()
    {
        foreach (var cover in view.Covers)
        {
            // Without the null check, an empty card whose id is null would count as selected when
            // nothing is.
            cover.SetSelected(Selected is not null && cover.ExperienceId == Selected.id);
        }

        preview.SetBrowsePreview(open: true, Selected);
    }

    private void SetCoverPageState(bool loading, bool noResults)
    {
        if (loading != view.CoverSpinner.ActiveSelf)
        {
            view.CoverSpinner.SetActive(loading);
            nextSpinnerRedraw = 0;
            capture?.NotifyDynamicContentChanged();
        }

        view.Empty.SetActive(noResults && !loading);
    }
}
