/*
 * Loads the catalogue's people, sorts them by the viewer's chosen order and keeps one of them
 * current. LoadCatalogAsync binds the manifest and shows a person without waiting for the
 * discovery dates; ReadMobileDiscoveryDatesAsync reads those behind it and may reorder the list
 * later through ApplyMobilePersonOrder. catalogPeople keeps the manifest's order as the source for
 * sorting, while People and personCatalog hold the sorted result and are replaced together in
 * SetMobilePeople.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Phone.Services;

/// <summary>The people of the feed: their loading, their order, and which of them is current.</summary>
public sealed partial class PhoneCatalog(QorvMobilePlayer shell) : PhonePart(shell)
{
    /// <summary>
    /// Fixed for the life of this object, so sorting again passes the same seed; the next start
    /// gets another.
    /// </summary>
    private readonly int discoverySeed = Guid.NewGuid().GetHashCode();
    private ContentManifest? mobileManifest;
    private PersonDefinition[] catalogPeople = [];
    /// <summary>
    /// Null when there are no people, which is why its users test for null.
    /// </summary>
    private PersonCatalog? personCatalog;
    /// <summary>
    /// Null until the dates for the present manifest have been read.
    /// </summary>
    private IReadOnlyDictionary<string, DateTimeOffset?>? discoveryDates;

    /// <summary>In display order.</summary>
    public IReadOnlyList<PersonDefinition> People { get; private set; } = [];

    public QorvCatalogBrowseIndex? BrowseIndex { get; private set; }

    /// <summary>The latest load. It never fails; <see cref="LoadFailed"/> tells how it went.</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    public bool IsLoading { get; private set; }

    public bool LoadFailed { get; private set; }

    public void Load(bool preservePerson) => Host.Forget(Loading = LoadCatalogAsync(preservePerson));

    /// <summary>
    /// Sorts again after the order or its data changed. With selectFirst the feed jumps to the head
    /// of the new order; otherwise the current person stays, at a new position.
    /// </summary>
    public void ApplyMobilePersonOrder(bool selectFirst)
    {
        var (previous, ordered) = (Person, OrderMobilePeople());
        // An unchanged order ends here, which spares the prefetched clips. With selectFirst it
        // goes on, because the current person may still have to change.
        if (ordered.Count == 0 || (!selectFirst && People.SequenceEqual(ordered)))
        {
            return;
        }

        // Under the followed filter the first followed person is taken. When there is none, or a
        // film is open, the previous person is kept.
        var first = selectFirst && !Shell.Film.IsOpen ? ordered.FirstOrDefault(person => !FollowingOnly || IsFollowed(person)) : null;
        SetMobilePeople(ordered, (first ?? previous)?.id);
        Shell.Prefetch.CancelPortalPrefetch();
        // ShowPerson would drop an open film and restart the clip, so it runs only when no film is
        // open and the person really changed.
        if (!Shell.Film.IsOpen && Person != previous)
        {
            ShowPerson();
        }
    }

    private async Task LoadCatalogAsync(bool preservePerson)
    {
        // Read before the await, so it is the person who was current when the load began.
        var keptId = preservePerson ? Person?.id : null;
        (IsLoading, LoadFailed) = (true, false);
        Shell.SetStatus("Loading people…", "正在加载人物…");
        try
        {
            var manifest = await Shell.Repository.LoadAsync(Lifetime);
            Lifetime.ThrowIfCancellationRequested();
            IsLoading = false;
            BindMobileCatalog(manifest, keptId);
            DropFilterWithoutPeople();
            if (People.Count == 0)
            {
                // ShowPerson clears the status only when there is a person, so this text survives
                // the call below.
                Shell.StoreStatus("No people available", "暂时没有人物");
            }

            ShowPerson();
            Shell.Interface.SearchPage.RefreshSearchResults();
        }
        catch (OperationCanceledException)
        {
            // Cancellation is no failure: LoadFailed stays false and no retry is offered.
            IsLoading = false;
        }
        catch (Exception error)
        {
            // Everything else is caught here, which lets Loading be awaited without a try.
            Shell.LogFailure("catalog", error);
            (IsLoading, LoadFailed) = (false, true);
            Shell.SetStatus("Could not load people. Tap Retry.", "人物加载失败，请重试。");
        }
    }

    private void BindMobileCatalog(ContentManifest manifest, string? selectedId)
    {
        (mobileManifest, discoveryDates) = (manifest, null);
        // OfType also leaves out null entries.
        catalogPeople = [.. manifest.persons.OfType<PersonDefinition>()];
        SetMobilePeople(OrderMobilePeople(), selectedId);
        BrowseIndex = new QorvCatalogBrowseIndex(catalogPeople);
        // Started after the selection, so the id passed is the person this load settled on. It
        // later shows whether the viewer has moved since.
        Host.Forget(ReadMobileDiscoveryDatesAsync(manifest, Person?.id, initialLoad: selectedId is null));
    }

    private void SetMobilePeople(IReadOnlyList<PersonDefinition> ordered, string? selectedId)
    {
        People = ordered;
        personCatalog = ordered.Count > 0 ? new PersonCatalog(ordered) : null;
        personCatalog?.SelectExplicit(selectedId);
    }

    /// <summary>An order that has nothing to sort by yet is the catalogue's own, and not a shuffle.</summary>
    private IReadOnlyList<PersonDefinition> OrderMobilePeople()
    {
        var order = Shell.Preferences.PersonOrder;
        // An unknown follow list counts as empty, so FollowingFirst then keeps the catalogue's
        // order.
        var followed = Shell.Relations is { } relations && relations.IsKnown(QuestPersonRelationKind.Follow) ? relations.State.Follows : [];
        return order switch
        {
            PersonDisplayOrder.FollowingFirst when followed.Count == 0 => catalogPeople,
            PersonDisplayOrder.NewestFirst when discoveryDates is null => catalogPeople,
            _ => PersonDisplayOrderPolicy.Order(catalogPeople, order, followed, discoverySeed, discoveryDates),
        };
    }

    private async Task ReadMobileDiscoveryDatesAsync(ContentManifest manifest, string? initialPersonId, bool initialLoad)
    {
        try
        {
            var dates = await Shell.Repository.LoadDiscoveryMetadataAsync(manifest, Lifetime);
            // Another load may have replaced the manifest during the await, and these dates would
            // then belong to the wrong catalogue.
            if (Lifetime.IsCancellationRequested || dates is null || mobileManifest != manifest)
            {
                return;
            }

            discoveryDates = dates;
            if (Shell.Preferences.PersonOrder == PersonDisplayOrder.NewestFirst)
            {
                // The viewer has done nothing since the first load. If A was shown and they have
                // moved on to B, this is false, and B stays current while the list is sorted
                // around it.
                var isUntouched = initialLoad && Person?.id == initialPersonId && !Shell.Film.IsOpen && !Shell.IsCardboard;
                // On the settings page the jump to the first person happens regardless, since the
                // feed is not in view there.
                ApplyMobilePersonOrder(Shell.Navigation.Page == PhonePage.Settings || (Shell.Navigation.IsHome && isUntouched));
            }
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // The people are already shown, so failing to read dates is only logged and the
            // present order stays.
            Shell.LogFailure("discovery-order", error);
        }
    }
}
