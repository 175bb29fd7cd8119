using Calderun.Core.Application.People;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Who comes next: the display order, the discovery times that it may need, and the navigation filter.
public sealed partial class CalderunFlowController
{
    private PersonDisplayOrder personDisplayOrder;
    private string[]? followedPersonIds;
    private int personOrderRunSeed;
    private IReadOnlyDictionary<string, DateTimeOffset?>? discoveryTimes;

    // Set while the newest person is not yet known; anything the viewer does clears it, so that they are not moved unasked.
    private bool selectFirstWhenDiscoveryArrives;

    public bool HasDiscoveryMetadata => discoveryTimes is not null;

    private bool IsOrderWaitingForDiscovery => personDisplayOrder == PersonDisplayOrder.NewestFirst && !HasDiscoveryMetadata;

    /// <summary>Stores the settings for the next ordering without reordering now.</summary>
    public void ConfigurePersonDisplayOrder(PersonDisplayOrder preference, IReadOnlyCollection<string>? followedPersonIds, int runSeed)
    {
        personDisplayOrder = preference;
        this.followedPersonIds = followedPersonIds?.ToArray();
        personOrderRunSeed = runSeed;
    }

    public async Task ApplyPersonDisplayOrderAsync(
        PersonDisplayOrder preference, IReadOnlyCollection<string>? followedPersonIds, CancellationToken token, bool selectFirst = false)
    {
        using var turn = await gate.EnterAsync(token);
        ConfigurePersonDisplayOrder(preference, followedPersonIds, personOrderRunSeed);
        Reorder();
        if (selectFirst && IsMeetingPerson)
        {
            selectFirstWhenDiscoveryArrives = IsOrderWaitingForDiscovery;
            await SelectFirstOrderedPersonAsync(token);
        }
    }

    /// <summary>True when the times were taken; those of another snapshot never are.</summary>
    public async Task<bool> ApplyDiscoveryMetadataAsync(
        string? snapshotId, int snapshotVersion, IReadOnlyDictionary<string, DateTimeOffset?>? updatedAt, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        if (catalog is null || updatedAt is null || !identity.IsSnapshot(snapshotId, snapshotVersion))
        {
            return false;
        }

        discoveryTimes = updatedAt;
        Reorder();
        if (selectFirstWhenDiscoveryArrives && IsMeetingPerson)
        {
            selectFirstWhenDiscoveryArrives = false;
            await SelectFirstOrderedPersonAsync(token);
        }

        return true;
    }

    /// <summary>Limits stepping to some persons, or lifts the limit; true when the viewer is on a displayable person under it.</summary>
    public async Task<bool> ApplyPersonNavigationFilterAsync(IReadOnlyCollection<string>? visiblePersonIds, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        if (State != AppState.PersonActive)
        {
            return false;
        }

        selectFirstWhenDiscoveryArrives &= visiblePersonIds is null;
        var previousId = Catalog.Current.id;
        if (!Catalog.SetNavigationFilter(visiblePersonIds))
        {
            return true;
        }

        if (!TryUseCurrentOrAdjacentDisplayablePerson())
        {
            Catalog.SetNavigationFilter(null);
            Catalog.Select(previousId);
            return false;
        }

        return await MoveViewerAsync(ShowFilteredPersonAsync, token);
    }

    private void Reorder() => catalog?.SetDisplayOrder(personDisplayOrder, followedPersonIds, personOrderRunSeed, discoveryTimes);

    private async Task SelectFirstOrderedPersonAsync(CancellationToken token)
    {
        var previousId = Catalog.Current.id;
        if (!Catalog.SelectFirstVisible())
        {
            return;
        }

        if (TryUseCurrentOrAdjacentDisplayablePerson())
        {
            await MoveViewerAsync(TransitionToCurrentPersonAsync, token);
        }
        else
        {
            Catalog.SelectExplicit(previousId);
        }
    }

    // A setting that is changed again cancels its earlier move, which must not leave the viewer between two persons.
    private async Task<bool> MoveViewerAsync(Func<CancellationToken, Task> move, CancellationToken token)
    {
        try
        {
            return await RecoverOnFailureAsync(() => move(token).ThenCheck(token), token);
        }
        catch (OperationCanceledException)
        {
            await RecoverToPersonAsync(CancellationToken.None);
            throw;
        }
    }

    private async Task ShowFilteredPersonAsync(CancellationToken token)
    {
        SetState(AppState.PersonTransition);
        ResetSelectedExperience();
        await cardShow.StopAsync();
        await ui.HidePersonCardAsync(token);
        await portalShow.StopAsync();
        await presence.HideAsync(token);
        await ShowCurrentPersonAsync(token);
        SetState(AppState.PersonActive);
    }
}
