/*
 * Fills the people list from the current catalogue and keeps the person filter that the covers are
 * searched with. List starts with the newest-first order; ShowMostLiked reads a ranking in the
 * background and applies it only if its catalogue is still current. Both orders go through
 * SetPeopleOrder, which rebuilds orderedPeople and rebinds the visible rows. Row 0 stands for all
 * titles, so the person in row n is orderedPeople[n - 1].
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.SideDocuments;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Browse;

/// <summary>The list of people that filters the covers, newest or most liked first. A few recycled rows serve any number of them.</summary>
internal sealed class BrowsePeople(EngineHost host, BrowsePeopleView view, QorvCatalogContentRepository? repository)
{
    private readonly PendingRequest orderRequest = new();
    private BrowseCatalog? catalog;
    private PersonDefinition[] orderedPeople = [];
    /// <summary>
    /// Person ids from the last ranking read for this catalogue, or null before there is one.
    /// </summary>
    private string[]? mostLikedOrder;
    private bool showMostLiked;

    /// <summary>The person whose titles are listed, or null for all titles.</summary>
    public string? PersonId { get; set; }

    /// <summary>Starts over with another catalogue, or with none. The filter stays as long as its person does.</summary>
    public void List(BrowseCatalog? listed)
    {
        (catalog, orderedPeople, mostLikedOrder) = (listed, [], null);
        var persons = listed?.Index.Persons ?? [];
        PersonId = persons.Any(person => person.id == PersonId) ? PersonId : null;
        ShowNewest();
        // One row more than there are people, for "All titles": 20 people make 21 * 64 = 1344.
        view.Scroll.SetContentHeight((persons.Count + 1) * QorvCatalogBrowse.PersonRowHeight, resetToTop: true);
    }

    /// <summary>Each slot keeps the rows congruent to its own index, so scrolling by one row rebinds one slot.</summary>
    public void BindPeople()
    {
        if (catalog is null || !view.Root.ActiveSelf)
        {
            return;
        }

        // At an offset of 200 the first row is 200 / 64 = 3.125, cut to 3. Ten slots then hold
        // rows 3 to 12, and scrolling on to 256 changes only slot 3, from row 3 to row 13. A
        // negative or non-finite offset counts as the top.
        var scrolledRows = (view.Scroll.Content?.AnchoredPosition.Y ?? 0) / QorvCatalogBrowse.PersonRowHeight;
        var first = float.IsFinite(scrolledRows) ? Math.Max(0, (int)scrolledRows) : 0;
        for (var row = first; row < first + view.Slots.Count; row++)
        {
            var slot = view.Slots[row % view.Slots.Count];
            if (row > orderedPeople.Length)
            {
                slot.Hide();
            }
            else
            {
                var person = row == 0 ? null : orderedPeople[row - 1];
                // With no filter PersonId is null, as is the id of row 0, so "All titles" is the
                // selected row.
                slot.Show(row, person, NameOf(person), selected: person?.id == PersonId);
            }
        }
    }

    public void ClearBindings()
    {
        foreach (var slot in view.Slots)
        {
            slot.Hide();
        }
    }

    public void ShowNewest()
    {
        // Cancelled first, so that a ranking still on its way cannot replace the newest order
        // later.
        CancelOrderRequest();
        LabelMostLiked(loading: false);
        SetPeopleOrder(byLikes: false);
    }

    /// <summary>Shows the ranking that is already known at once, and reads a fresh one.</summary>
    public void ShowMostLiked()
    {
        // The ranking is asked for with the published catalogue's version and people, so that
        // catalogue has to be the very snapshot that is listed. A press during a running request
        // does nothing.
        if (catalog is not { } listed || orderRequest.IsRunning || repository?.LastCatalog is not { } published
            || (published.snapshotId, published.snapshotVersion) != (listed.Snapshot, listed.SnapshotVersion))
        {
            return;
        }

        if (mostLikedOrder is not null)
        {
            SetPeopleOrder(byLikes: true);
        }

        LabelMostLiked(loading: true);
        host.Forget(orderRequest.RunAsync(token => RefreshMostLikedAsync(listed, published, token)));
    }

    public void CancelOrderRequest() => orderRequest.Cancel();

    public void OnBrowseDatesChanged()
    {
        if (!showMostLiked)
        {
            SetPeopleOrder(byLikes: false);
        }
    }

    public void ApplyLocale() => LabelMostLiked(loading: orderRequest.IsRunning);

    private async Task RefreshMostLikedAsync(BrowseCatalog listed, BackendCatalogDto published, CancellationToken token)
    {
        string[]? order = null;
        var answered = await BrowseFailures.AttemptAsync(host, "person-like-order", async () => order = await QorvPersonLikeOrder.ReadAsync(
            host,
            repository?.ConfiguredRealStagingOrigin,
            listed.Snapshot,
            listed.SnapshotVersion,
            published.catalogVersion,
            [.. published.persons.Select(person => person.personId)],
            token));
        // A ranking for a catalogue that has been replaced is dropped, and a cancelled one must
        // not touch the label that ShowNewest has reset.
        if (token.IsCancellationRequested || !listed.IsCurrent)
        {
            return;
        }

        if (order is not null)
        {
            mostLikedOrder = order;
            SetPeopleOrder(byLikes: true);
        }

        // Retry is offered after a failure, or when there is still no ranking. An answer without
        // an order keeps an earlier ranking and offers none.
        LabelMostLiked(loading: false, offerRetry: !answered || mostLikedOrder is null);
    }

    private void SetPeopleOrder(bool byLikes)
    {
        showMostLiked = byLikes;
        if (catalog is null)
        {
            return;
        }

        // Join keeps the order of its left side and drops ids without a person: c, x, a over the
        // people a and c gives c, a. By likes this needs mostLikedOrder, which both such callers
        // make sure of first.
        orderedPeople = byLikes
            ? [.. mostLikedOrder!.Join(catalog.Index.Persons, id => id, person => person.id, (_, person) => person)]
            : catalog.Index.NewestPeople(repository?.PersonBrowseDates(catalog.Snapshot, catalog.SnapshotVersion));
        view.NewestButton.Node.Get<QorvSpatialButtonVisualState>()?.SetSelected(!byLikes);
        view.MostLikedButton.Node.Get<QorvSpatialButtonVisualState>()?.SetSelected(byLikes);
        if (view.Root.ActiveSelf)
        {
            view.Scroll.ResetToTop();
            BindPeople();
        }
    }

    private void LabelMostLiked(bool loading, bool offerRetry = false) => view.MostLikedLabel.Text = (loading, offerRetry) switch
    {
        (true, _) => host.Strings.Pick("Loading…", "加载中…"),
        (_, true) => host.Strings.Pick("Most liked · Retry", "最多点赞 · 重试"),
        _ => host.Strings.Pick("Most liked", "最多点赞"),
    };

    private string NameOf(PersonDefinition? person)
    {
        if (person is null)
        {
            return host.Strings.Pick("All titles", "全部作品");
        }

        var name = person.name?.Resolve(host.Strings.ContentLocale);
        return string.IsNullOrWhiteSpace(name) ? person.overview?.nativeDisplayName ?? "" : name;
    }
}
