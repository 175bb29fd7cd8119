using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>Loads the verified bytes of the catalogue's avatars and posters.</summary>
public interface IAuxiliaryImageDeliveryProvider
{
    Task<AuxiliaryImagePayload> LoadAsync(AuxiliaryImageDefinition image, CancellationToken cancellationToken);

    // What the provider's cache holds and has done, for diagnostics; one without a cache has nothing to count.
    long CachedBytes => 0;

    long CacheHits => 0;

    long NetworkLoads => 0;
}

/// <summary>Where the catalogue repository publishes its current image provider and the UI finds it, from any thread.</summary>
public sealed class AuxiliaryImageDeliveryRuntime
{
    private IAuxiliaryImageDeliveryProvider? published;

    public IAuxiliaryImageDeliveryProvider? Provider => Volatile.Read(ref published);

    public void Configure(IAuxiliaryImageDeliveryProvider? provider) => Volatile.Write(ref published, provider);

    /// <summary>Withdraws a provider, unless a newer one has replaced it.</summary>
    public void Clear(IAuxiliaryImageDeliveryProvider? expected) => Interlocked.CompareExchange(ref published, null, expected);
}
