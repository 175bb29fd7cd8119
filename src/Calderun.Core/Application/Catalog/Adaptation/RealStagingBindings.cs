/*
 * Derives a set of local media bindings from the catalogue itself. For each asset, Bind picks a
 * variant; for a downloadable video it also forms a cache identity and turns the cache's final
 * path into one relative to the cache root. An asset without a suitable variant, or a downloadable
 * video without a valid identity, gets no binding, and the others are unaffected.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog.Adaptation;

/// <summary>
/// Binds each asset of the catalogue to the variant that presents it and, for a downloadable video, to its place in the cache.
/// </summary>
public static class RealStagingBindings
{
    public static LocalMediaBindingSet Build(BackendCatalogDto catalog, VerifiedMediaCache cache) =>
        new() { bindings = [.. catalog.mediaAssets.Select(asset => Bind(catalog, asset, cache)).OfType<LocalMediaBinding>()] };

    private static LocalMediaBinding? Bind(BackendCatalogDto catalog, BackendMediaAssetDto? asset, VerifiedMediaCache cache)
    {
        // Download is tried across all variants before streaming, so a downloadable Fallback
        // variant is preferred to a High one that can only be streamed.
        if (string.IsNullOrWhiteSpace(asset?.mediaId)
            || (SelectQualityCandidate(asset, DeliveryModeNames.Download) ?? SelectQualityCandidate(asset, DeliveryModeNames.Stream))
                is not { } variant)
        {
            return null;
        }

        var binding = new LocalMediaBinding { mediaId = asset.mediaId, variantId = variant.variantId };
        // Pictures and videos that can only be streamed keep a binding without paths.
        if (asset.mediaKind == BackendMediaRoles.VideoKind && variant.SupportsDelivery(DeliveryModeNames.Download))
        {
            if (CatalogIdentity(catalog, asset, variant) is not { } identity)
            {
                return null;
            }

            binding.headsetPath = binding.editorProxyPath = RelativeCachePath(cache, identity);
        }

        return binding;
    }

    /// <summary>
    /// Takes High, then Fallback, then the first candidate whatever its label. A missing list or
    /// null entries simply give no candidate.
    /// </summary>
    private static BackendMediaVariantDto? SelectQualityCandidate(BackendMediaAssetDto asset, string deliveryMode)
    {
        var candidates = asset.variants?.FindAll(variant => variant?.SupportsDelivery(deliveryMode) == true) ?? [];
        return candidates.Find(variant => variant.streamQuality == BackendStreamQualities.High)
            ?? candidates.Find(variant => variant.streamQuality == BackendStreamQualities.Fallback)
            ?? candidates.FirstOrDefault();
    }

    private static MediaCacheIdentity? CatalogIdentity(
        BackendCatalogDto catalog, BackendMediaAssetDto asset, BackendMediaVariantDto variant)
    {
        try
        {
            return new MediaCacheIdentity(
                asset.mediaId, variant.variantId, variant.assetVersion, variant.checksumSha256, variant.sizeBytes,
                catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion);
        }
        catch (ArgumentException)
        {
            // One variant with a bad checksum, size or version costs its own binding, not the catalogue.
            return null;
        }
    }

    private static string RelativeCachePath(VerifiedMediaCache cache, MediaCacheIdentity identity)
    {
        // The separator is part of the prefix, so a root of /cache does not accept /cache2/a, and
        // /cache/a/b is cut to a/b without a leading slash.
        var root = Path.TrimEndingDirectorySeparator(cache.RootPath) + Path.DirectorySeparatorChar;
        var path = cache.GetPaths(identity).FinalPath;
        BackendContractException.Require(
            path.StartsWith(root, StringComparison.OrdinalIgnoreCase), "The verified cache path escaped its configured root.");
        // Forward slashes give the binding the same form on every platform.
        return path[root.Length..].Replace(Path.DirectorySeparatorChar, '/');
    }
}
