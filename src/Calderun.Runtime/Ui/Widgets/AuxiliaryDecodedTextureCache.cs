/*
 * Fetches, decodes and uploads auxiliary images, and hands out counted leases on the resulting
 * textures. A request first looks in the pool chosen by its key, then passes the decode gate,
 * decodes on a worker thread, waits for a frame without an upload and only then makes the texture.
 * The pool is looked up again after each of these waits, since another request may have supplied
 * the same key meanwhile. Pool and leases share an entry, whose texture is destroyed when neither
 * keeps it. Callers must dispose each lease, and pass a generation read before the image was
 * fetched.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Application.Images;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Content;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>Turns delivered avatars and covers into textures, at most one a frame, and lends them out. Main thread only.</summary>
public sealed class AuxiliaryDecodedTextureCache(EngineHost host) : IDisposable
{
    /// <summary>
    /// A budget in texture bytes, not in compressed payload bytes: at 4 bytes a pixel, four
    /// textures of 1024 by 1024 fill it.
    /// </summary>
    public const long CapacityBytes = 16 * 1024 * 1024;
    public const int EntryLimit = 24;
    public const long BrowseCapacityBytes = 16 * 1024 * 1024;
    public const int BrowseEntryLimit = 48;
    public const string BrowseKeyPrefix = "browse:";

    private const int BrowseCoverEdge = AuxiliaryImageIdentityPolicy.BrowseCoverLongEdge;

    /// <summary>
    /// Each pool evicts only from itself, so scrolling through many browse covers cannot push out
    /// the general textures.
    /// </summary>
    private readonly DecodedTexturePool general = new(CapacityBytes, EntryLimit);
    private readonly DecodedTexturePool browse = new(BrowseCapacityBytes, BrowseEntryLimit);
    /// <summary>
    /// Held from the decode until the upload is done, so at most two decoded images wait for their
    /// frame at a time.
    /// </summary>
    private readonly SemaphoreSlim decodeGate = new(2);
    private int lastUploadFrame = -1;

    /// <summary>Counts the clears. Callers note it before they fetch an image, so that a late one is not kept.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Counts the general pool alone, as does RetainedCount. Browse covers are left out.
    /// </summary>
    public long RetainedBytes => general.Bytes;

    public int RetainedCount => general.Count;

    public long CacheHits { get; private set; }

    /// <summary>
    /// Goes up with each upload, so a decode that fails, or whose key turned up in the pool
    /// meanwhile, does not count.
    /// </summary>
    public long Decodes { get; private set; }

    public static string TextureKey(string imageKey, bool browseCover) => browseCover ? BrowseKeyPrefix + imageKey : imageKey;

    /// <summary>
    /// A hit also makes the entry the most recently used, and takes a reference that the caller
    /// must give back.
    /// </summary>
    public bool TryAcquire(string key, [NotNullWhen(true)] out Lease? lease)
    {
        lease = PoolOf(key).Touch(key) is { } entry ? new Lease(entry) : null;
        CacheHits += lease is null ? 0 : 1;
        return lease is not null;
    }

    /// <summary>Null when the image is not a verified one, or nothing delivers images yet.</summary>
    public async Task<Lease?> PrepareBrowseCoverAsync(AuxiliaryImageDefinition? image, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (!AuxiliaryImageIdentityPolicy.IsVerified(image))
        {
            return null;
        }

        var imageKey = BackendAuxiliaryImageDeliveryProvider.CacheKey(image);
        // On a miss without a provider, cached is null, so one return serves both cases.
        if (TryAcquire(TextureKey(imageKey, browseCover: true), out var cached) || host.ImageDelivery.Provider is not { } provider)
        {
            return cached;
        }

        // Read before the load is awaited. A ClearRetained during the load then makes the numbers
        // differ, and the late texture is not kept.
        var generation = Generation;
        var payload = provider is BackendAuxiliaryImageDeliveryProvider backend
            ? await backend.LoadAsync(image, browseCover: true, token)
            : await provider.LoadAsync(image, token);
        return await AcquireAsync(payload, imageKey, browseCover: true, generation, token);
    }

    public async Task<Lease> AcquireAsync(
        AuxiliaryImagePayload payload, string imageKey, bool browseCover, int generation, CancellationToken token)
    {
        var key = TextureKey(imageKey, browseCover);
        token.ThrowIfCancellationRequested();
        if (TryAcquire(key, out var cached))
        {
            return cached;
        }

        await decodeGate.WaitAsync(token);
        try
        {
            return TryAcquire(key, out cached)
                ? cached
                : await UploadAsync(key, await Task.Run(() => Decode(payload, browseCover), token), generation, token);
        }
        finally
        {
            decodeGate.Release();
        }
    }

    /// <summary>Forgets every texture. Those on show live until their leases are given back.</summary>
    public void ClearRetained()
    {
        Generation++;
        general.Clear();
        browse.Clear();
    }

    public void Dispose() => ClearRetained();

    private static DecodedImage Decode(AuxiliaryImagePayload payload, bool browseCover)
    {
        // The size is read and compared with the declared one first, so a mismatched image is
        // refused before its pixels are decoded.
        var isAsDeclared = ImageDecoder.TryReadSize(payload.Bytes, out var width, out var height)
            && (width, height) == (payload.Identity.width, payload.Identity.height);
        if (!isAsDeclared || !ImageDecoder.TryDecode(payload.Bytes, out var image))
        {
            throw new AuxiliaryImageDeliveryException("AUX_IMAGE_DECODE_FAILED");
        }

        return browseCover && Math.Max(width, height) > BrowseCoverEdge ? image.WithLongestEdge(BrowseCoverEdge) : image;
    }

    private async Task<Lease> UploadAsync(string key, DecodedImage image, int generation, CancellationToken token)
    {
        await host.WaitUntilAsync(() => lastUploadFrame != host.Time.FrameCount, token);
        // The wait may span frames in which another request admitted this key. Uploading again
        // would put two entries under one key.
        if (TryAcquire(key, out var cached))
        {
            return cached;
        }

        lastUploadFrame = host.Time.FrameCount;
        Decodes++;
        var entry = new DecodedTexturePool.Entry(key, image.ToTexture("Verified Auxiliary Image"));
        // After a clear the entry stays out of the pool, and its texture goes with the last lease.
        if (generation == Generation)
        {
            PoolOf(key).Admit(entry);
        }

        return new Lease(entry);
    }

    private DecodedTexturePool PoolOf(string key) => key.StartsWith(BrowseKeyPrefix, StringComparison.Ordinal) ? browse : general;

    /// <summary>Keeps a texture alive while its holder draws it. The holder never disposes the texture itself.</summary>
    public sealed class Lease : IDisposable
    {
        private DecodedTexturePool.Entry? entry;

        internal Lease(DecodedTexturePool.Entry entry)
        {
            this.entry = entry;
            // From here Evict may drop the entry from its pool, but DestroyIfUnused spares the
            // texture until the count is back at zero.
            entry.References++;
        }

        /// <summary>Null once the lease is given back.</summary>
        public Texture? Texture => entry?.Texture;

        public void Dispose()
        {
            // The field is emptied on the first call, so a second Dispose cannot take away another
            // holder's reference.
            if (entry is { } released)
            {
                entry = null;
                released.References--;
                released.DestroyIfUnused();
            }
        }
    }
}

/// <summary>Gives every component of an application the same decoded textures.</summary>
public static class DecodedTextureHostExtensions
{
    extension(EngineHost host)
    {
        public AuxiliaryDecodedTextureCache DecodedTextures =>
            host.Services.GetOrAdd(host, static owner => new AuxiliaryDecodedTextureCache(owner));
    }
}
