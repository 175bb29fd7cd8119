/*
 * Fills in discovery metadata for a snapshot whose persons are already on show. Initialize
 * subscribes to the consumer and replays its present state; HandleState then acts on the first
 * PersonActive it sees for a snapshot id and starts FetchAsync if the metadata is lacking.
 * FetchAsync asks the repository for the update times and hands them to the consumer, while the
 * static ReadAsync gets such times from the side document. The field requestedSnapshot allows one
 * attempt until the id changes, and fetch holds the attempt that a new snapshot or OnDestroy ends.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Content.SideDocuments;

/// <summary>Fetches the discovery metadata once for each snapshot whose start-up did not get it in time; a failure is silent.</summary>
public sealed class QorvDiscoveryMetadataRuntime : Component
{
    private IDiscoveryMetadataConsumer? application;
    private QorvCatalogContentRepository? catalog;
    private CancellationTokenSource? fetch;
    private string requestedSnapshot = "";

    /// <summary>Answers the update times, or null; <paramref name="onPersonDates"/> is first given the first-published times.</summary>
    public static async Task<IReadOnlyDictionary<string, DateTimeOffset?>?> ReadAsync(
        EngineHost host,
        string? origin,
        string snapshotId,
        int snapshotVersion,
        string catalogVersion,
        IEnumerable<string>? personIds,
        Action<IReadOnlyDictionary<string, DateTimeOffset?>>? onPersonDates,
        CancellationToken cancellationToken)
    {
        var request = SideDocumentRequest.TryCreate(host, origin, "discovery-metadata", snapshotId);
        var json = await SideDocumentRequest.ReadAsync(request, cancellationToken);
        if (DiscoveryMetadata.TryParse(json, snapshotId, snapshotVersion, catalogVersion, personIds) is not { } metadata)
        {
            return null;
        }

        // Runs before the return, so a caller holds the first-published times by the time it gets
        // the update times.
        onPersonDates?.Invoke(metadata.FirstPublishedAt);
        host.Log.Info($"QORV_DISCOVERY_METADATA result=loaded people={metadata.UpdatedAt.Count} analyticsDependency=false");
        return metadata.UpdatedAt;
    }

    public void Initialize(IDiscoveryMetadataConsumer bootstrap, QorvCatalogContentRepository repository)
    {
        // A second call would otherwise leave the former consumer driving this component.
        application?.StateChanged -= HandleState;
        (application, catalog) = (bootstrap, repository);
        bootstrap.StateChanged += HandleState;
        // The consumer may already be in PersonActive, and then no event would come to start the
        // fetch.
        HandleState(bootstrap.State);
    }

    protected override void OnDestroy()
    {
        application?.StateChanged -= HandleState;
        Cancellation.End(ref fetch);
    }

    private static async Task FetchAsync(
        IDiscoveryMetadataConsumer application, QorvCatalogContentRepository catalog, CancellationToken token)
    {
        // Read once before the first await, so the answer is applied under the identity it was
        // asked for even if the consumer moves on meanwhile.
        var (snapshotId, version) = (application.CatalogSnapshotId, application.CatalogSnapshotVersion);
        var catalogVersion = catalog.LastCatalog?.catalogVersion ?? "";
        if (await catalog.ReadDiscoveryMetadataAsync(snapshotId, version, catalogVersion, token) is { } updatedAt)
        {
            await application.ApplyDiscoveryMetadataAsync(snapshotId, version, updatedAt, token);
        }
    }

    private void HandleState(AppState state)
    {
        if (state != AppState.PersonActive || application is null || catalog is not { IsDestroyed: false }
            || !ContractText.IsUuid(application.CatalogSnapshotId) || application.CatalogSnapshotId == requestedSnapshot)
        {
            return;
        }

        Cancellation.End(ref fetch);
        // Noted before the outcome is known, so neither a failure nor a return to PersonActive
        // asks again for the same snapshot.
        requestedSnapshot = application.CatalogSnapshotId;
        if (!application.HasDiscoveryMetadata)
        {
            fetch = new CancellationTokenSource();

            // Without the metadata the persons keep their default order, so nobody needs to hear of a failure.
            _ = FetchAsync(application, catalog, fetch.Token);
        }
    }
}
