/*
 * Loads the catalogue, picks the first person who can be shown and brings the scene up around
 * them. InitializeAsync holds the gate throughout: LoadCatalogAsync fills the fields that the rest
 * relies on, then PresentFirstPersonAsync brings up the scene and reports its named stages to the
 * diagnostics. A failed load sets the state to Boot, and a failed presentation sets it to Faulted
 * unless it was cancelled. Display order settings have to be configured beforehand to affect the
 * first choice.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Validation;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// From nothing to the first person.
public sealed partial class CalderunFlowController
{
    /// <summary>
    /// The longest wait for the discovery times at the start. An answer after 1600 ms comes too
    /// late: the wait ends at 1500 and the first order is made without times.
    /// </summary>
    public const int InitialDiscoveryBudgetMilliseconds = 1500;
    private const string DefaultLocale = "en";

    /// <summary>Completes once a person is active, though their portal and card may still be appearing; it can be retried.</summary>
    public async Task InitializeAsync(string? locale, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        this.locale = string.IsNullOrWhiteSpace(locale) ? DefaultLocale : locale;
        try
        {
            await LoadCatalogAsync(token);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            SetState(AppState.Boot);
            throw;
        }

        try
        {
            await PresentFirstPersonAsync(token);
        }
        catch (Exception failure)
        {
            SetState(failure is OperationCanceledException ? AppState.Boot : AppState.Faulted);
            throw;
        }
    }

    private async Task LoadCatalogAsync(CancellationToken token)
    {
        var manifest = await contentRepository.LoadAsync(token);
        if (ContentManifestValidator.ValidateManifestEnvelope(manifest).ToFailure() is { } failure)
        {
            throw failure;
        }

        identity = CatalogIdentity.Of(manifest);
        discoveryTimes = await LoadInitialDiscoveryAsync(manifest, token);
        // Read after discoveryTimes is set, since it is true only for NewestFirst without times.
        // ApplyDiscoveryMetadataAsync can then move the viewer to the first person once the times
        // arrive, unless the viewer has acted by then.
        selectFirstWhenDiscoveryArrives = IsOrderWaitingForDiscovery;
        displayCheck = new PersonDisplayCheck(identity.Source);
        catalog = new PersonCatalog(manifest.persons);
        // The order must be in place before the first person is picked, and the story is reset
        // last because its default comes from the person finally chosen.
        Reorder();
        catalog.SelectFirstVisible();
        SelectInitialDisplayablePerson();
        ResetSelectedExperience();
    }

    // The times only improve the order, so neither a failure nor a slow answer may hold up the start.
    private async Task<IReadOnlyDictionary<string, DateTimeOffset?>?> LoadInitialDiscoveryAsync(
        ContentManifest manifest, CancellationToken token)
    {
        if (contentRepository is not IContentDiscoveryMetadataSource source)
        {
            return null;
        }

        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(token);
        IReadOnlyDictionary<string, DateTimeOffset?>? times = null;
        try
        {
            var budget = TimeSpan.FromMilliseconds(InitialDiscoveryBudgetMilliseconds);
            times = await source.LoadDiscoveryMetadataAsync(manifest, bounded.Token).WaitAsync(budget, clock, token);
        }
        catch (Exception failure)
        {
            // Late or failed metadata only leaves the first order as it is.
            if (!failure.IsCancellationOf(token))
            {
                log.Absorbed(FlowTasks.StepFault, "discovery_metadata", failure);
            }

            // WaitAsync ends only the waiting, so the load itself is told to stop here.
            bounded.CancelQuietly(log);
        }

        // Cancellation by the caller was caught above and is thrown again here; a timeout passes
        // and returns null.
        token.ThrowIfCancellationRequested();
        return times;
    }

    private async Task PresentFirstPersonAsync(CancellationToken token)
    {
        SetState(AppState.PassthroughDiscovery);
        await passthrough.SetEnabledAsync(true, token);
        await RequestBoundarySuppressionAsync(true, token);
        await RunStageAsync("layout-cycle", () => SetNextOverviewLayoutCycle(PersonOverviewLayoutCycleSource.ColdStart));
        await RunStageAsync("presence-show", () => StartPresenceShow(token));
        // Started without waiting for it to finish, so person-active may pass before
        // person-card-show does. Likewise, presence-show passes once the portal show has been
        // started, not once it is visible.
        cardShow.Start(showToken => RunStageAsync("person-card-show", () => ShowPersonCardAsync(showToken)), token);
        await RunStageAsync("person-active", () => SetState(AppState.PersonActive));
    }

    private Task RunStageAsync(string stage, Action action) => RunStageAsync(stage, () =>
    {
        // Running the action inside the lambda puts its exceptions in the other overload's try
        // block, so they count as a stage failure too.
        action();
        return Task.CompletedTask;
    });

    private async Task RunStageAsync(string stage, Func<Task> action)
    {
        FlowTasks.Try(() => initializationDiagnostics?.StageBegin(stage, CurrentPerson), log, "stage_begin");
        var started = clock.GetTimestamp();
        try
        {
            await action();
        }
        catch (Exception failure)
        {
            FlowTasks.Try(() => initializationDiagnostics?.StageFail(stage, failure), log, "stage_fail");
            throw;
        }

        FlowTasks.Try(
            () => initializationDiagnostics?.StagePass(stage, (long)clock.GetElapsedTime(started).TotalMilliseconds), log, "stage_pass");
    }
}
