/*
 * Finds a person who passes the display check and swaps the portal and card over to them. A step
 * first moves the catalogue's selection, past failing persons if need be, and only then touches
 * the scene, so that the shows started afterwards read the new Catalog.Current. The portal and the
 * card can run as background shows, which are stopped before their content is hidden or replaced.
 * The methods do not enter the gate themselves and rely on their caller holding it.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Stepping between persons and putting them on show. A person who cannot be shown is skipped and reported.
public sealed partial class CalderunFlowController
{
    /// <summary>
    /// NavigationCount bounds the walk: with three persons who all fail, three failures are
    /// reported and the third is thrown.
    /// </summary>
    private void SelectInitialDisplayablePerson()
    {
        for (var remaining = Catalog.NavigationCount; displayCheck.FindFailure(Catalog.Current) is { } failure; Catalog.Next())
        {
            Report(failure);
            if (--remaining <= 0)
            {
                throw failure;
            }
        }
    }

    private bool CheckCurrentPerson()
    {
        if (displayCheck.FindFailure(Catalog.Current) is not { } failure)
        {
            return true;
        }

        Report(failure);
        return false;
    }

    private bool TryUseCurrentOrAdjacentDisplayablePerson() => CheckCurrentPerson() || TryMoveToDisplayablePerson(next: true);

    /// <summary>
    /// Starting at A among A, B and C, the walk tests B and C and stops on coming back to A, which
    /// is not tested again.
    /// </summary>
    private bool TryMoveToDisplayablePerson(bool next)
    {
        var start = Catalog.Current;
        for (var steps = Catalog.NavigationCount; steps > 0 && (next ? Catalog.Next() : Catalog.Previous()) != start; steps--)
        {
            if (CheckCurrentPerson())
            {
                return true;
            }
        }

        // A start that the filter hides is never reached again, and the walk must not end on someone who is not on show.
        Catalog.SelectExplicit(start?.id);
        return false;
    }

    private async Task ChangePersonAsync(bool next, CancellationToken token)
    {
        if (TryMoveToDisplayablePerson(next))
        {
            await TransitionToCurrentPersonAsync(token);
        }
    }

    private async Task TransitionToCurrentPersonAsync(CancellationToken token)
    {
        SetState(AppState.PersonTransition);
        await cardShow.StopAsync();
        // A failed hide is only reported, while a failure to show the new card goes to the caller
        // with the state still at PersonTransition.
        await Task.WhenAll(RunRecoverableAsync(() => ui.HidePersonCardAsync(token)), ReplaceCurrentPortalAsync(token));
        await ShowPersonCardAsync(token);
        SetState(AppState.PersonActive);
    }

    private async Task ReplaceCurrentPortalAsync(CancellationToken token)
    {
        ResetSelectedExperience();
        // A show that is still running could bring the old portal back after it was hidden, so it
        // is stopped first.
        await portalShow.StopAsync();
        await RunRecoverableAsync(() => presence.HideAsync(token));
        StartPresenceShow(token);
    }

    private async Task ShowCurrentPersonAsync(CancellationToken token)
    {
        await StopBackgroundShowsAsync();
        StartPresenceShow(token);
        await ShowPersonCardAsync(token);
    }

    private Task ShowPersonCardAsync(CancellationToken token) => ui.ShowPersonCardAsync(Catalog.Current, locale, token);

    private void StartPresenceShow(CancellationToken token)
    {
        // The browse panel stands where the portal would.
        if (!IsCatalogBrowseActive)
        {
            portalShow.Start(showToken => presence.ShowAsync(Catalog.Current, showToken), token);
        }
    }

    private async Task StopBackgroundShowsAsync()
    {
        await cardShow.StopAsync();
        await portalShow.StopAsync();
    }

    private void SetNextOverviewLayoutCycle(PersonOverviewLayoutCycleSource source) =>
        (ui as IPersonOverviewLayoutCycleContext)?.SetNextLayoutCycleSource(source);

    private async Task RequestBoundarySuppressionAsync(bool suppressed, CancellationToken token)
    {
        try
        {
            await (boundaryVisibility?.RequestSuppressedAsync(suppressed, token) ?? Task.CompletedTask);
        }
        catch (Exception failure) when (!failure.IsCancellationOf(token))
        {
            Report(failure);
        }
    }
}
