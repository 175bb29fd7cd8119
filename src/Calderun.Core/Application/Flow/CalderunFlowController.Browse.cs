/*
 * Opens stories that the viewer picks by id rather than by stepping, and switches the browse panel
 * on and off. Each public method takes its turn at the gate before it reads or changes the state.
 * A pick from the panel first installs any parked catalogue, then notes the current selection in
 * browseReturn, selects the story and enters it; recovery later puts that selection back. A pick
 * from the history moves the viewer to the story's person instead and notes no return.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Stories picked directly: from the browse panel, to which they return, and from the watch history.
public sealed partial class CalderunFlowController
{
    /// <summary>
    /// The person and story selected before a panel pick, or null when there is nothing to go back
    /// to. It is set only once a pick has been accepted, so the failure handler can tell from it
    /// whether the scene needs recovery.
    /// </summary>
    private (string PersonId, string ExperienceId)? browseReturn;

    /// <summary>The browse panel has taken the portal's place; the state stays <see cref="AppState.PersonActive"/>.</summary>
    public bool IsCatalogBrowseActive { get; private set; }

    public IEnumerable<PersonDefinition> BrowseablePersons => Persons.Where(person => displayCheck.Passes(person));

    private bool IsBrowsing => State == AppState.PersonActive && IsCatalogBrowseActive;

    /// <summary>True when the mode is as asked.</summary>
    public async Task<bool> SetCatalogBrowseModeAsync(bool open, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        if (State != AppState.PersonActive || portalViewing)
        {
            return false;
        }

        if (open == IsCatalogBrowseActive)
        {
            return true;
        }

        if (open)
        {
            selectFirstWhenDiscoveryArrives = false;
            await StopBackgroundShowsAsync();
            await presence.HideAsync(token);
        }

        // The flag must change before the next call, because StartPresenceShow reads it. On
        // closing, a newly installed catalogue already starts the portal, and only without one is
        // it started here; on opening, neither path starts it.
        IsCatalogBrowseActive = open;
        if (!await ShowPendingManifestAsync(token) && !open)
        {
            StartPresenceShow(token);
        }

        return true;
    }

    public async Task RefreshCatalogBrowseAsync(CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        if (IsBrowsing)
        {
            await ShowPendingManifestAsync(token);
        }
    }

    /// <summary>True when the story plays. It is refused when the panel listed another catalogue than the one now in use.</summary>
    public async Task<bool> OpenBrowseExperienceAsync(
        string experienceId, string snapshotId, int snapshotVersion, string source, Action? opened, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        try
        {
            return IsBrowsing && await OpenFromBrowseAsync(experienceId, new(source, snapshotId, snapshotVersion), opened, token);
        }
        catch (Exception failure)
        {
            if (browseReturn is not null)
            {
                // The caller's token may be the very thing that was cancelled, so the way back
                // runs without it.
                await RecoverToPersonAsync(CancellationToken.None);
            }

            if (failure.IsCancellationOf(token))
            {
                throw;
            }

            Report(failure);
            return false;
        }
    }

    /// <summary>True when the story plays; the viewer moves to its person first.</summary>
    public async Task<bool> OpenHistoryExperienceAsync(string experienceId, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        var owner = FindDisplayableOwner(experienceId, experience => experience.publicationState == ExperiencePublicationStates.Published);
        if (!IsMeetingPerson || owner is null)
        {
            return false;
        }

        try
        {
            await OpenFromHistoryAsync(owner, experienceId, token);
            return State == AppState.StoryPlaying;
        }
        catch (OperationCanceledException)
        {
            await RecoverToPersonAsync(CancellationToken.None);
            throw;
        }
        catch (Exception failure)
        {
            await RecoverToPersonAsync(token);
            Report(failure);
            return false;
        }
    }

    private async Task<bool> OpenFromBrowseAsync(string experienceId, CatalogIdentity listed, Action? opened, CancellationToken token)
    {
        // Installing first makes the comparison below count: if the panel listed version 4 while
        // version 5 is parked, 5 becomes the identity here and the pick is refused.
        await ShowPendingManifestAsync(token);
        if (listed != identity || FindDisplayableOwner(experienceId, QorvCatalogBrowseIndex.IsDisplayable) is not { } owner)
        {
            return false;
        }

        browseReturn = (Catalog.Current.id, SelectedExperienceId);
        SelectExplicitly(owner, experienceId);
        opened?.Invoke();
        await EnterStoryAsync(gesture: null, token);
        return State == AppState.StoryPlaying;
    }

    private async Task OpenFromHistoryAsync(PersonDefinition owner, string experienceId, CancellationToken token)
    {
        selectFirstWhenDiscoveryArrives = false;
        if (owner.id != Catalog.Current.id)
        {
            Catalog.SelectExplicit(owner.id);
            await TransitionToCurrentPersonAsync(token);
        }

        // Set after the transition, which resets the selection to the person's default and would
        // otherwise lose the requested story.
        SelectedExperienceId = experienceId;
        await EnterStoryAsync(gesture: null, token);
    }

    /// <summary>
    /// Only the first person who holds an offered experience with this id is tested for display; if
    /// that one fails, the result is null and no later holder is tried.
    /// </summary>
    private PersonDefinition? FindDisplayableOwner(string experienceId, Func<ExperienceDefinition, bool> isOffered)
    {
        var owner = Persons.FirstOrDefault(person => person?.FindExperience(experienceId) is { } experience && isOffered(experience));
        return displayCheck.Passes(owner) ? owner : null;
    }

    // A story that the viewer asked for opens even when the navigation filter hides its person.
    private void SelectExplicitly(PersonDefinition person, string experienceId)
    {
        Catalog.SelectExplicit(person.id);
        SelectedExperienceId = experienceId;
    }

    private void RestoreBrowseReturnSelection()
    {
        if (browseReturn is not var (personId, experienceId))
        {
            return;
        }

        // Cleared before use so that the return happens once; a later recovery then keeps the
        // selection it finds.
        browseReturn = null;
        if (Catalog.SelectExplicit(personId) && QorvCatalogBrowseIndex.IsDisplayable(Catalog.Current.FindExperience(experienceId)))
        {
            SelectedExperienceId = experienceId;
        }
        else
        {
            ResetSelectedExperience();
        }
    }
}
