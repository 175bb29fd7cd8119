using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Loads the whole catalogue.</summary>
public interface IContentRepository
{
    Task<ContentManifest> LoadAsync(CancellationToken cancellationToken);
}

/// <summary>A content repository that can deliver a newer catalogue at any time, on any thread.</summary>
public interface IContentManifestRefreshSource
{
    event Action<ContentManifest>? ManifestRefreshed;
}

/// <summary>A content repository that knows when each person, by id, was last updated.</summary>
public interface IContentDiscoveryMetadataSource
{
    Task<IReadOnlyDictionary<string, DateTimeOffset?>?> LoadDiscoveryMetadataAsync(
        ContentManifest manifest, CancellationToken cancellationToken);
}
