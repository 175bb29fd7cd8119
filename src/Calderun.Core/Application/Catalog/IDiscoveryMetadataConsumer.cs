using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog;

/// <summary>The running application, as the late fetch of discovery metadata sees it.</summary>
public interface IDiscoveryMetadataConsumer
{
    event Action<AppState>? StateChanged;

    AppState State { get; }

    string CatalogSnapshotId { get; }

    int CatalogSnapshotVersion { get; }

    bool HasDiscoveryMetadata { get; }

    Task<bool> ApplyDiscoveryMetadataAsync(
        string snapshotId,
        int snapshotVersion,
        IReadOnlyDictionary<string, DateTimeOffset?> updatedAt,
        CancellationToken cancellationToken);
}
