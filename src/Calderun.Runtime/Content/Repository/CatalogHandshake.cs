/*
 * Runs the two requests that begin a catalogue load, bootstrap first and catalogue second, and
 * passes each answer through its gate before going on. RunAsync repeats the whole pair after a
 * retryable outage, so a returned bootstrap and catalogue come from the same attempt. The load is
 * checked after each wait, which stops a superseded one from going further.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Content.Repository;

/// <summary>A bootstrap and the catalogue that it announced, both through their gates.</summary>
internal sealed record CatalogDocuments(BackendBootstrap Bootstrap, BackendCatalogDto Catalog);

/// <summary>Fetches the bootstrap and then the catalogue, and starts over a few times while the content API is out.</summary>
internal sealed class CatalogHandshake(EngineHost host, CatalogSettings settings, IQorvBackendClient client, bool realProfile)
{
    /// <summary>
    /// Three waits allow at most four attempts, and the fourth failure reaches the caller.
    /// </summary>
    private static readonly int[] BootstrapRetryDelaysMilliseconds = [500, 1000, 2000];

    public async Task<CatalogDocuments> RunAsync(CatalogLoadTracker.Load load)
    {
        // Only the real profile retries, and only failures that are both retryable and an outage;
        // the rest leave through the filter uncaught.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await AttemptAsync(load);
            }
            catch (QorvBackendException failure)
                when (realProfile && attempt <= BootstrapRetryDelaysMilliseconds.Length && failure is { Retryable: true, IsOutage: true })
            {
                // Checked before the wait so that a superseded load logs no retry, and after it so
                // that it starts no new attempt.
                load.EnsureCurrent();
                await WaitBeforeRetryAsync(attempt, failure, load.Token);
                load.EnsureCurrent();
            }
        }
    }

    private async Task<CatalogDocuments> AttemptAsync(CatalogLoadTracker.Load load)
    {
        load.SetState(CatalogLoadState.LoadingProfileFlags);
        var bootstrap = await client.GetBootstrapAsync(load.Token);
        load.EnsureCurrent();
        // A bootstrap that fails its gate ends the attempt before the catalogue is requested.
        DeploymentGates.ValidateBootstrapGate(bootstrap, requireActiveCatalog: realProfile);

        load.SetState(CatalogLoadState.LoadingCatalog);
        var catalog = await client.GetCatalogAsync(load.Token);
        load.EnsureCurrent();
        if (realProfile)
        {
            DeploymentGates.ValidateRealStagingCatalogGate(bootstrap, catalog);
        }

        return new CatalogDocuments(bootstrap, catalog);
    }

    private Task WaitBeforeRetryAsync(int attempt, QorvBackendException failure, CancellationToken token)
    {
        // Attempts count from 1 and the array from 0, so attempt 1 waits 500 ms.
        var delay = BootstrapRetryDelaysMilliseconds[attempt - 1];
        host.Log.Warning(
            $"QORV_B03B_BOOTSTRAP_RETRY attempt={attempt} nextAttempt={attempt + 1} "
            + $"category={CatalogLoadFailure.SafeCategory(failure)} status={failure.StatusCode} delayMs={delay}");
        // The hook in the settings takes milliseconds but the host takes seconds: 500 becomes 0.5.
        return settings.BootstrapRetryDelay?.Invoke(delay, token) ?? host.DelayAsync(delay / 1000.0, token);
    }
}
