/*
 * Produces the video and image records for assets that the catalogue names by ID. An asset passes
 * three steps: ResolveAsset checks that it has the expected owner, role and kind, ResolveBinding
 * finds its local binding or makes a bare one for streaming, and SelectVariant picks the variant
 * whose details fill the record. If a step gives nothing, the caller still gets a record, but
 * without media details. Assets and bindings are indexed once at construction, so entries added to
 * those lists later are not found.
 */
using Calderun.Core.Application.Catalog.Validation;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog.Adaptation;

/// <summary>
/// Binds the catalogue's media assets to a local file or to streaming; an asset that cannot be used becomes an empty record.
/// </summary>
internal sealed class CatalogMediaAdapter(BackendCatalogDto catalog, LocalMediaBindingSet localBindings)
{
    private readonly Dictionary<string, BackendMediaAssetDto> assets =
        BackendContentAdapter.Index(catalog.mediaAssets, asset => asset.mediaId);

    // Searching the whole set for each asset would make a load quadratic in the size of the catalogue.
    private readonly ILookup<string, LocalMediaBinding>? bindings =
        localBindings.bindings?.OfType<LocalMediaBinding>().ToLookup(binding => binding.mediaId);

    /// <summary>
    /// Each call makes a new record, which the caller may fill in. The snapshot identity is set
    /// even when no video can be used, so an empty record still tells which catalogue it came from.
    /// </summary>
    public MediaDefinition EmptyVideo() => new()
    {
        backendSnapshotId = catalog.snapshotId,
        backendSnapshotVersion = catalog.snapshotVersion,
        backendSnapshotSha256 = catalog.snapshotSha256,
        backendCatalogVersion = catalog.catalogVersion,
    };

    public MediaDefinition AdaptVideo(string mediaId, string ownerId, string role, MediaDefinition? trackTemplate)
    {
        var video = EmptyVideo();
        // The order matters, because each step needs the result of the one before. A binding
        // without a headset path is enough only if the asset has a variant that can be streamed;
        // AdaptImage makes no such demand. Past this test, asset, binding and variant are all set.
        if (ResolveAsset(mediaId, ownerId, role) is not { } asset
            || ResolveBinding(asset) is not { } binding
            || (string.IsNullOrWhiteSpace(binding.headsetPath) && !HasStreamDelivery(asset))
            || SelectVariant(asset, binding) is not { } variant)
        {
            return video;
        }

        video.headsetPath = binding.headsetPath ?? "";
        video.editorProxyPath = binding.editorProxyPath ?? "";
        video.backendMediaId = asset.mediaId;
        video.backendOwnerPersonId = asset.ownerPersonId;
        video.backendMediaRole = asset.mediaRole;
        video.backendStreamVariants = AdaptStreamVariants(asset);
        // Automatic choice is offered only if some variant carries a selectable quality; otherwise
        // the preference stays empty.
        video.preferredStreamQuality = HasQualityLadder(asset) ? BackendStreamQualities.Auto : "";
        // Audio and subtitle tracks come from the presentation template, not from the catalogue.
        // They are copied so that changing one record cannot alter the template; null entries are
        // dropped, and a missing template gives empty lists.
        video.audioTracks = [.. trackTemplate?.audioTracks?.OfType<AudioTrackDefinition>().Select(track => track.Copy()) ?? []];
        video.subtitleTracks = [.. trackTemplate?.subtitleTracks?.OfType<SubtitleTrackDefinition>().Select(track => track.Copy()) ?? []];
        DescribeVariant(video, variant);
        return video;
    }

    /// <summary>The reference is null when the catalogue has no such asset, and empty when it has one without a local picture.</summary>
    public (AuxiliaryImageDefinition Image, string? Reference) AdaptImage(string mediaId, string ownerId, string role)
    {
        // Null and empty differ for the caller: on null the person's overview keeps the avatar of
        // its profile, while an empty reference replaces it.
        if (ResolveAsset(mediaId, ownerId, role) is not { } asset)
        {
            return (new AuxiliaryImageDefinition(), null);
        }

        return ResolveBinding(asset) is { } binding && SelectVariant(asset, binding) is { } variant
            ? (AdaptAuxiliaryImage(asset, variant),
                string.IsNullOrWhiteSpace(binding.presentationReference) ? "" : binding.presentationReference)
            : (new AuxiliaryImageDefinition(), "");
    }

    /// <summary>
    /// All these values must come from the same variant, since the checksum and size describe
    /// exactly the file that the variant ID names. An unknown frame rate is stored as 0.
    /// </summary>
    private static void DescribeVariant(MediaDefinition video, BackendMediaVariantDto variant)
    {
        video.backendVariantId = variant.variantId;
        video.backendAssetVersion = variant.assetVersion;
        video.backendChecksumSha256 = variant.checksumSha256;
        video.backendSizeBytes = variant.sizeBytes;
        video.codec = NormalizeCodec(variant.codec);
        video.layout = variant.stereoLayout;
        video.projection = BackendVideoFormats.NormalizeProjection(variant.projection);
        video.width = variant.width;
        video.height = variant.height;
        video.frameRate = variant.frameRate ?? 0;
    }

    /// <summary>
    /// The codec is kept as the catalogue spells it; only video codecs go through NormalizeCodec.
    /// </summary>
    private AuxiliaryImageDefinition AdaptAuxiliaryImage(BackendMediaAssetDto asset, BackendMediaVariantDto variant) => new()
    {
        backendMediaId = asset.mediaId,
        backendOwnerPersonId = asset.ownerPersonId,
        backendMediaRole = asset.mediaRole,
        backendVariantId = variant.variantId,
        backendAssetVersion = variant.assetVersion,
        backendChecksumSha256 = variant.checksumSha256,
        backendSizeBytes = variant.sizeBytes,
        backendSnapshotId = catalog.snapshotId,
        backendSnapshotVersion = catalog.snapshotVersion,
        backendSnapshotSha256 = catalog.snapshotSha256,
        backendCatalogVersion = catalog.catalogVersion,
        mimeType = variant.mimeType,
        codec = variant.codec,
        width = variant.width,
        height = variant.height,
    };

    /// <summary>
    /// Lists usable, streamable variants that have either no quality label or a selectable one; a
    /// variant with another label is left out. Missing bit rates and frame rates become 0.
    /// </summary>
    private static List<MediaStreamVariantDefinition> AdaptStreamVariants(BackendMediaAssetDto asset) =>
    [
        .. from variant in StreamableVariants(asset)
           where string.IsNullOrEmpty(variant.streamQuality) || BackendStreamQualities.IsSelected(variant.streamQuality)
           select new MediaStreamVariantDefinition
           {
               variantId = variant.variantId,
               assetVersion = variant.assetVersion,
               checksumSha256 = variant.checksumSha256,
               sizeBytes = variant.sizeBytes,
               quality = variant.streamQuality,
               averageBitrateBps = variant.averageBitrateBps ?? 0,
               peakBitrate1sBps = variant.peakBitrate1sBps ?? 0,
               peakBitrate2sBps = variant.peakBitrate2sBps ?? 0,
               codec = NormalizeCodec(variant.codec),
               layout = variant.stereoLayout,
               projection = BackendVideoFormats.NormalizeProjection(variant.projection),
               width = variant.width,
               height = variant.height,
               frameRate = variant.frameRate ?? 0,
           },
    ];

    /// <summary>
    /// The kind is derived from the role, so an asset that has the right role but the wrong kind is
    /// refused. A null ID is replaced first because TryGetValue throws on a null key.
    /// </summary>
    private BackendMediaAssetDto? ResolveAsset(string? mediaId, string ownerId, string role) =>
        assets.TryGetValue(mediaId ?? "", out var asset)
        && (asset.ownerPersonId, asset.mediaRole, asset.mediaKind) == (ownerId, role, BackendMediaRoles.KindOf(role))
            ? asset
            : null;

    private LocalMediaBinding? ResolveBinding(BackendMediaAssetDto asset)
    {
        if (bindings is null || asset.variants is null)
        {
            return null;
        }

        // Resolve is given only the bindings of this asset, taken from the lookup, so it does not
        // go through the whole set.
        var candidates = new LocalMediaBindingSet { bindings = [.. bindings[asset.mediaId]] };
        var variantIds = asset.variants.OfType<BackendMediaVariantDto>().Select(variant => variant.variantId);
        // A binding that is found but fails validation ends the search with null. The streaming
        // fallback below is only for an asset to which no binding resolves.
        if (candidates.Resolve(asset.mediaId, variantIds) is { } binding)
        {
            return BackendCatalogValidator.ContainsErrors(new LocalMediaBindingSet { bindings = [binding] }.Validate()) ? null : binding;
        }

        // This binding has no path and no variant ID, so SelectVariant is free to choose by
        // quality.
        return HasStreamDelivery(asset) ? new LocalMediaBinding { mediaId = asset.mediaId } : null;
    }

    private static BackendMediaVariantDto? SelectVariant(BackendMediaAssetDto asset, LocalMediaBinding binding)
    {
        var usable = UsableVariants(asset).ToList();
        // A variant that the binding names is never exchanged for another: if it is not usable,
        // the result is null and the record stays empty.
        if (!string.IsNullOrWhiteSpace(binding.variantId))
        {
            return usable.Find(variant => variant.variantId == binding.variantId);
        }

        // The count is that of the whole list, unusable entries included. A sole variant is taken
        // whatever its label. Otherwise the order is High, Fallback, then unlabelled; with two
        // variants of which only one is usable, that one must still match one of these three.
        return asset.variants.Count == 1
            ? usable.FirstOrDefault()
            : usable.Find(variant => variant.streamQuality == BackendStreamQualities.High)
                ?? usable.Find(variant => variant.streamQuality == BackendStreamQualities.Fallback)
                ?? usable.Find(variant => string.IsNullOrEmpty(variant.streamQuality));
    }

    private static bool HasStreamDelivery(BackendMediaAssetDto asset) => StreamableVariants(asset).Any();

    private static bool HasQualityLadder(BackendMediaAssetDto asset) =>
        asset.variants.Exists(variant => BackendStreamQualities.IsSelected(variant?.streamQuality));

    private static IEnumerable<BackendMediaVariantDto> StreamableVariants(BackendMediaAssetDto asset) =>
        UsableVariants(asset).Where(variant => variant.SupportsDelivery(DeliveryModeNames.Stream));

    /// <summary>
    /// The list must not be null; callers come here only after ResolveBinding has turned away an
    /// asset without one. The property pattern also rejects null entries, so the tests after it can
    /// read the variant. Delivery modes are not considered here.
    /// </summary>
    private static IEnumerable<BackendMediaVariantDto> UsableVariants(BackendMediaAssetDto asset) => asset.variants.Where(variant =>
        variant is { sizeBytes: > 0, width: > 0, height: > 0 }
        && BackendIdentifierValidator.IsIdentifier(variant.variantId)
        && !string.IsNullOrWhiteSpace(variant.assetVersion)
        && !string.IsNullOrWhiteSpace(variant.codec)
        && ContractText.IsSha256(variant.checksumSha256)
        && BackendMediaRoles.AcceptsMimeType(asset.mediaRole, variant.mimeType));

    /// <summary>
    /// Ignores case: "hevc" and "h.265" both give the H265 constant, and any other name is returned
    /// in upper case.
    /// </summary>
    private static string NormalizeCodec(string codec) =>
        codec.ToUpperInvariant() is var name && name is "HEVC" or "H.265" ? VideoCodecs.H265 : name;
}
