/*
 * Answers image requests from a bounded memory cache, or else from a load that concurrent callers
 * share and that tries the disk before the network. The private LoadAsync checks memory and joins
 * a flight under cacheGate, then waits outside the lock. LoadBoundedAsync is the body of a flight
 * and puts its payload into memory before it completes. The same lock guards the flights, their
 * consumer counts and the generation. Whoever joins a flight must leave it once, through
 * AwaitFlightAsync, because the last to leave removes and cancels it.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>Delivers verified avatars, posters and covers from memory, disk or the network, loading each only once.</summary>
public sealed class BackendAuxiliaryImageDeliveryProvider : IAuxiliaryImageDeliveryProvider, IDisposable
{
    /// <summary>
    /// This is 16,777,216 bytes of encoded data; a single larger payload is delivered but not kept
    /// in memory.
    /// </summary>
    public const long MemoryCacheCapacityBytes = 16 * 1024 * 1024;
    public const int MemoryCacheEntryLimit = 24;
    /// <summary>
    /// Limits only the fetch of the body in ImageNetworkLoader, not the request for its URL.
    /// </summary>
    public const int BodyTimeoutSeconds = 12;

    private readonly IAuxiliaryImageBodyTransport transport;
    private readonly ImageNetworkLoader network;
    private readonly AuxiliaryImageDiskCache? diskCache;
    private readonly Lock cacheGate = new();
    private readonly ImageMemoryCache memory = new(MemoryCacheCapacityBytes, MemoryCacheEntryLimit);
    /// <summary>
    /// An entry stays only while its flight has consumers, whether or not the load has finished.
    /// </summary>
    private readonly Dictionary<FlightKey, ImageFlight> flights = [];
    /// <summary>
    /// Raised by ClearMemoryCache. As a part of FlightKey it keeps new callers from joining older
    /// loads, and LoadBoundedAsync compares it before it stores a payload.
    /// </summary>
    private int cacheGeneration;
    /// <summary>
    /// Memory hits count once per caller, but a disk read counts once per flight, however many
    /// callers share it.
    /// </summary>
    private long cacheHits;
    private long networkLoads;
    private bool disposed;

    /// <summary>Takes over the transport, but not the disk cache, which outlives the providers of many catalogues.</summary>
    public BackendAuxiliaryImageDeliveryProvider(
        IQorvBackendClient client, IAuxiliaryImageBodyTransport transport, AuxiliaryImageDiskCache? diskCache = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        this.diskCache = diskCache;
        network = new ImageNetworkLoader(client, transport);
    }

    public long CachedBytes
    {
        get
        {
            lock (cacheGate)
            {
                return memory.Bytes;
            }
        }
    }

    /// <summary>Loads answered from memory or from disk.</summary>
    public long CacheHits => Interlocked.Read(ref cacheHits);

    public long NetworkLoads => Interlocked.Read(ref networkLoads);

    /// <summary>Names an image within its catalogue snapshot.</summary>
    public static string CacheKey(AuxiliaryImageDefinition image) => MediaCacheIdentity.HashLines(
        image.backendSnapshotId,
        image.backendSnapshotVersion,
        image.backendSnapshotSha256,
        image.backendCatalogVersion,
        image.backendMediaId,
        image.backendVariantId,
        image.backendAssetVersion,
        image.backendSizeBytes,
        image.backendMediaRole,
        image.mimeType,
        image.width,
        image.height,
        image.backendChecksumSha256);

    public Task<AuxiliaryImagePayload> LoadAsync(AuxiliaryImageDefinition image, CancellationToken cancellationToken) =>
        LoadAsync(image, browseCover: false, cancellationToken);

    /// <summary>Loads an image; a request for a browse cover may be answered with the full image.</summary>
    public Task<AuxiliaryImagePayload> LoadAsync(AuxiliaryImageDefinition image, bool browseCover, CancellationToken cancellationToken) =>
        LoadAsync(image, browseCover && AuxiliaryImageIdentityPolicy.IsPoster(image), shareBrowseFlight: true, cancellationToken);

    /// <summary>Empties the memory cache; loads under way still reach their callers, but are neither kept nor joined.</summary>
    public void ClearMemoryCache()
    {
        lock (cacheGate)
        {
            cacheGeneration++;
            memory.Clear();
        }
    }

    public void Dispose()
    {
        List<ImageFlight> running;
        lock (cacheGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            // Copied under the lock, because flights that end remove themselves from the
            // dictionary through Leave.
            running = [.. flights.Values];
            memory.Clear();
        }

        // Loads are cancelled before the transport goes, so that an error from the disposed
        // transport is seen as a cancellation and not as a failed delivery.
        running.ForEach(flight => flight.Cancellation.Cancel());
        transport.Dispose();
    }

    private static string BrowseKey(string cacheKey) => $"{cacheKey}:{AuxiliaryImageIdentityPolicy.BrowseCoverProfile}";

    /// <summary>
    /// Size and digest tell whether the full image came, since a request for a cover can be
    /// answered with it.
    /// </summary>
    private static bool IsFullImage(AuxiliaryImagePayload payload, AuxiliaryImageDefinition image) =>
        payload.Identity.backendSizeBytes == image.backendSizeBytes
        && string.Equals(payload.Identity.backendChecksumSha256, image.backendChecksumSha256, StringComparison.OrdinalIgnoreCase);

    private async Task<AuxiliaryImagePayload> LoadAsync(
        AuxiliaryImageDefinition image, bool browseCover, bool shareBrowseFlight, CancellationToken token)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed), this);
        if (!AuxiliaryImageIdentityPolicy.IsVerified(image))
        {
            throw new BackendContractException("Auxiliary image Catalog identity is invalid.");
        }

        token.ThrowIfCancellationRequested();
        var cacheKey = CacheKey(image);
        ImageFlight flight;
        lock (cacheGate)
        {
            // The earlier check ran without the lock, so Dispose may have come in between.
            ObjectDisposedException.ThrowIf(disposed, this);
            // A cover request tries the cover's entry and then the full image. A request for the
            // full image looks only under the plain key, so a cover in memory cannot answer it.
            if (((browseCover ? memory.Touch(BrowseKey(cacheKey)) : null) ?? memory.Touch(cacheKey)) is { } cached)
            {
                Interlocked.Increment(ref cacheHits);
                return cached;
            }

            flight = JoinFlight(image, new FlightKey(cacheKey, browseCover, cacheGeneration), shareBrowseFlight);
        }

        // The two values differ only when a request for the full image has joined the flight of
        // its cover.
        return await (flight.Key.BrowseCover == browseCover ? AwaitFlightAsync(flight, token) : LoadAfterCoverAsync(image, flight, token))
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Must be called with cacheGate held: the lookup and the raised count have to be one step, or
    /// the last consumer could remove the flight in between.
    /// </summary>
    private ImageFlight JoinFlight(AuxiliaryImageDefinition image, FlightKey key, bool shareBrowseFlight)
    {
        // The exact key comes first. A request for the full image may then fall back to the
        // cover's flight, unless the caller has switched sharing off.
        var flight = flights.GetValueOrDefault(key)
            ?? (shareBrowseFlight ? flights.GetValueOrDefault(key with { BrowseCover = true }) : null);
        if (flight is null)
        {
            var cancellation = new CancellationTokenSource();
            // Read once as the flight starts and used for both the disk read and the disk store,
            // so both refer to the same generation.
            var diskGeneration = diskCache?.Generation ?? 0;
            // Task.Run keeps the load from running on this thread while it holds the lock. The
            // load gets the flight's token and not the caller's, so one caller giving up does not
            // stop it for the others.
            var load = Task.Run(() => LoadBoundedAsync(image, key, diskGeneration, cancellation.Token));
            flights[key] = flight = new ImageFlight(key, load, cancellation);
        }

        flight.Consumers++;
        return flight;
    }

    /// <summary>A cover under way may turn out to be the full poster, so it is waited for before the poster is loaded by itself.</summary>
    private async Task<AuxiliaryImagePayload> LoadAfterCoverAsync(
        AuxiliaryImageDefinition image, ImageFlight cover, CancellationToken token)
    {
        try
        {
            var payload = await AwaitFlightAsync(cover, token).ConfigureAwait(false);
            if (IsFullImage(payload, image))
            {
                return payload;
            }
        }
        catch (AuxiliaryImageDeliveryException)
        {
            // A cover that failed says nothing about its poster.
        }

        // Sharing is off for this second attempt, so it cannot end up waiting for yet another
        // cover. It is made only while the generation is still the one the cover was loaded in.
        return Volatile.Read(ref cacheGeneration) == cover.Key.Generation
            ? await LoadAsync(image, browseCover: false, shareBrowseFlight: false, token).ConfigureAwait(false)
            : throw new OperationCanceledException(token);
    }

    private async Task<AuxiliaryImagePayload> AwaitFlightAsync(ImageFlight flight, CancellationToken token)
    {
        try
        {
            // WaitAsync ends only this caller's wait; the shared load goes on while others need
            // it.
            var payload = await flight.Task.WaitAsync(token).ConfigureAwait(false);
            // WaitAsync hands back a finished task even if the token is already cancelled, so the
            // token is checked once more.
            token.ThrowIfCancellationRequested();
            return payload;
        }
        finally
        {
            Leave(flight);
        }
    }

    private void Leave(ImageFlight flight)
    {
        lock (cacheGate)
        {
            // With two callers the first to leave takes the count from 2 to 1 and returns; the
            // second takes it to 0 and ends the flight.
            if (--flight.Consumers > 0)
            {
                return;
            }

            // Removed before it is cancelled, so that a new caller starts a fresh load instead of
            // joining a cancelled one.
            flights.Remove(flight.Key);
        }

        flight.Cancellation.Cancel();
    }

    private async Task<AuxiliaryImagePayload> LoadBoundedAsync(
        AuxiliaryImageDefinition image, FlightKey key, int diskGeneration, CancellationToken token)
    {
        var payload = diskCache is null
            ? null
            : await diskCache.TryReadAsync(image, key.BrowseCover, diskGeneration, token).ConfigureAwait(false);
        if (payload is null)
        {
            payload = await network.LoadAsync(image, key.BrowseCover, token).ConfigureAwait(false);
            if (diskCache is not null)
            {
                await diskCache.TryStoreAsync(image, payload, diskGeneration, token).ConfigureAwait(false);
            }
        }

        lock (cacheGate)
        {
            // Dispose sets its flag and empties the memory cache under this same lock, so no
            // payload can be stored after that.
            if (disposed || token.IsCancellationRequested)
            {
                throw new OperationCanceledException(token);
            }

            Interlocked.Increment(ref payload.FromDisk ? ref cacheHits : ref networkLoads);
            if (key.Generation == cacheGeneration)
            {
                // The key follows what was delivered, not what was asked for: a full image that
                // answers a cover request goes under the plain key, where both kinds of request
                // find it.
                memory.Store(IsFullImage(payload, image) ? key.CacheKey : BrowseKey(key.CacheKey), payload);
            }
        }

        return payload;
    }

    private readonly record struct FlightKey(string CacheKey, bool BrowseCover, int Generation);

    /// <summary>A load shared by its callers, and cancelled only when the last of them has gone.</summary>
    /// <remarks>The source has no timer or link, so it needs no disposal and may be cancelled at any moment.</remarks>
    private sealed record ImageFlight(FlightKey Key, Task<AuxiliaryImagePayload> Task, CancellationTokenSource Cancellation)
    {
        /// <summary>
        /// Changed only while cacheGate is held.
        /// </summary>
        public int Consumers { get; set; }
    }
}
