using Calderun.Core.Application.Overview;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Validation;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// A newer catalogue is never swapped in under a running operation: it is parked, and installed at the next safe point.
public sealed partial class CalderunFlowController
{
    private ContentManifest? pendingManifest;

    // The one member that any thread may call.
    private void HandleManifestRefreshed(ContentManifest? manifest)
    {
        if (manifest is not null)
        {
            Volatile.Write(ref pendingManifest, manifest);
        }
    }

    private async Task CatchUpWithCatalogAsync(bool keepSelection, CancellationToken token)
    {
        var (personId, experienceId) = (CurrentPerson?.id, SelectedExperienceId);
        if (IsCatalogBrowseActive || !ApplyPendingManifest() || State != AppState.PersonActive)
        {
            return;
        }

        // Installing resets the selection, but a viewer who has just picked a story must get that story, while the overview
        // still offers it.
        if (keepSelection && Catalog.Current.id == personId
            && OverviewLayoutPolicy.IsVisible(Catalog.Current.FindExperience(experienceId)))
        {
            SelectExperience(experienceId);
        }

        await ShowCurrentPersonAsync(token);
    }

    private async Task<bool> ShowPendingManifestAsync(CancellationToken token)
    {
        if (!ApplyPendingManifest())
        {
            return false;
        }

        await ShowCurrentPersonAsync(token);
        return true;
    }

    /// <summary>True when a new catalogue is in use; one that cannot be used is reported and dropped.</summary>
    private bool ApplyPendingManifest()
    {
        if (Interlocked.Exchange(ref pendingManifest, null) is not { } manifest)
        {
            return false;
        }

        try
        {
            Install(manifest);
            return true;
        }
        catch (Exception failure)
        {
            Report(failure);
            return false;
        }
    }

    private void Install(ContentManifest manifest)
    {
        if (ContentManifestValidator.ValidateManifestEnvelope(manifest).HasErrors())
        {
            throw new InvalidOperationException("Refreshed Catalog envelope is unavailable.");
        }

        var previous = (catalog, identity, discoveryTimes, displayCheck);
        var personId = CurrentPerson?.id;
        discoveryTimes = identity.IsSnapshot(manifest.snapshotId, manifest.snapshotVersion) ? discoveryTimes : null;
        identity = CatalogIdentity.Of(manifest);
        displayCheck = new PersonDisplayCheck(identity.Source);
        catalog = new PersonCatalog(manifest.persons);
        Reorder();
        catalog.Select(personId);
        if (!TryUseCurrentOrAdjacentDisplayablePerson())
        {
            (catalog, identity, discoveryTimes, displayCheck) = previous;
            throw new InvalidOperationException("Refreshed Catalog has no displayable Person.");
        }

        ResetSelectedExperience();
    }
}
