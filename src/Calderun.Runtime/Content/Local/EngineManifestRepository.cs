using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;
using Calderun.Storage;

namespace Calderun.Runtime.Content.Local;

/// <summary>A catalogue that ships with the application as one JSON resource.</summary>
public sealed class EngineManifestRepository : Component, IContentRepository
{
    /// <summary>The name of the text resource that holds the manifest.</summary>
    public string? Manifest { get; init; }

    public Task<ContentManifest> LoadAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var text = (Manifest is null ? null : Host.Resources.Find(Manifest))
            ?? throw new InvalidOperationException("Assign the content manifest text resource.");
        return Task.FromResult(
            LenientJson.TryRead<ContentManifest>(text)
                ?? throw new InvalidOperationException("The Calderun content manifest is invalid JSON."));
    }
}
