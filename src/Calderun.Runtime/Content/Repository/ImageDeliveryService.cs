using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Images;
using Calderun.Runtime.Content.Delivery;

namespace Calderun.Runtime.Content.Repository;

/// <summary>Publishes an image provider for the current client to the UI, over a disk cache that outlives them all.</summary>
internal sealed class ImageDeliveryService(EngineHost host, CatalogSettings settings)
{
    private readonly AuxiliaryImageDiskCache diskCache = new(Path.Combine(host.Folders.Cache, "qorv-public-images-v1"));
    private readonly AuxiliaryImageDeliveryRuntime runtime = host.ImageDelivery;
    private BackendAuxiliaryImageDeliveryProvider? provider;

    // Only production's images are kept across runs; any other back end's would take their place in the cache.
    private bool UsesDiskCache =>
        settings.ClientFactory is null
        && Uri.TryCreate(settings.RealStagingApiOrigin, UriKind.Absolute, out var origin)
        && BackendRequestRules.ExactOrigin(origin, settings.ProductionOrigins.Content);

    public void Configure(IQorvBackendClient client)
    {
        Retire();
        provider = new BackendAuxiliaryImageDeliveryProvider(
            client, new WebRequestAuxiliaryImageBodyTransport(host), UsesDiskCache ? diskCache : null);
        runtime.Configure(provider);
    }

    public void Retire()
    {
        if (provider is { } retired)
        {
            provider = null;
            runtime.Clear(retired);
            retired.Dispose();
        }
    }

    public Task<bool> ClearCacheAsync()
    {
        provider?.ClearMemoryCache();
        return diskCache.ClearAsync();
    }
}
