/*
 * Picks the stream variant and quality for a media and works out the identity that the served file
 * must have. An explicit variant ID comes first, then Mobile4K, then the quality labels; a media
 * without variants uses its own backend fields. The provider keys its cached sources and renewals
 * by the identity, and StreamSourceFactory compares manifests with it.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Playback;

/// <summary>The rendition and quality to ask for when streaming a media, and the file that the catalogue promises for them.</summary>
internal sealed record StreamRequestSelection(
    MediaStreamVariantDefinition? Variant, StreamQuality? RequestedQuality, MediaCacheIdentity Identity)
{
    public static StreamRequestSelection For(MediaDefinition media)
    {
        ArgumentNullException.ThrowIfNull(media);
        var (variant, quality) = SelectRequest(media);
        return new StreamRequestSelection(variant, quality, ExpectedIdentity(media, variant));
    }

    public static MediaStreamVariantDefinition? FindVariant(MediaDefinition media, string variantId) =>
        VariantsOf(media).Find(variant => variant.variantId == variantId);

    /// <summary>
    /// A null list counts as empty and null entries are dropped, so the searches can read each
    /// variant without a null check.
    /// </summary>
    private static List<MediaStreamVariantDefinition> VariantsOf(MediaDefinition media) =>
        [.. media.backendStreamVariants?.OfType<MediaStreamVariantDefinition>() ?? []];

    private static (MediaStreamVariantDefinition?, StreamQuality?) SelectRequest(MediaDefinition media)
    {
        StreamQuality? quality =
            string.IsNullOrWhiteSpace(media.preferredStreamQuality) ? null : BackendEnumParser.StreamQuality(media.preferredStreamQuality);
        // An ID that matches no variant throws; it does not fall through to selection by quality.
        if (!string.IsNullOrWhiteSpace(media.preferredStreamVariantId))
        {
            return (Require(FindVariant(media, media.preferredStreamVariantId)), quality);
        }

        if (quality == StreamQuality.Mobile4K)
        {
            return (Require(VariantsOf(media).Find(variant => variant.quality == BackendStreamQualities.Mobile4K)), quality);
        }

        // Counts the raw list, so one holding only null entries goes on to SelectByLabel and is
        // refused there, instead of passing for a media without variants.
        return media.backendStreamVariants is { Count: > 0 } ? SelectByLabel(VariantsOf(media), quality) : (null, quality);
    }

    private static (MediaStreamVariantDefinition, StreamQuality?) SelectByLabel(
        List<MediaStreamVariantDefinition> variants, StreamQuality? quality)
    {
        var high = variants.FindLast(variant => variant.quality == BackendStreamQualities.High);
        var fallback = variants.FindLast(variant => variant.quality == BackendStreamQualities.Fallback);
        // A Fallback request tries the fallback first; any other, including none, tries high
        // first. Among variants with the same label the last one wins.
        var labelled = quality == StreamQuality.Fallback ? fallback ?? high : high ?? fallback;
        var selected = Require(labelled ?? variants.Find(variant => string.IsNullOrEmpty(variant.quality)));
        if (quality == StreamQuality.Auto)
        {
            return (selected, quality);
        }

        // Returns the quality of the variant found, not the one asked for: a High request that
        // finds only a fallback variant goes out with the fallback's quality. An unlabelled
        // variant gives null, which makes FromSession skip its quality checks.
        return (selected, labelled is null ? null : BackendEnumParser.StreamQuality(labelled.quality));
    }

    private static MediaStreamVariantDefinition Require(MediaStreamVariantDefinition? variant) =>
        variant ?? throw StreamFailures.UnsupportedProfile();

    private static MediaCacheIdentity ExpectedIdentity(MediaDefinition media, MediaStreamVariantDefinition? variant)
    {
        // The four values come either all from the variant or all from the media, because together
        // they describe one file.
        var (variantId, assetVersion, checksum, size) = variant is null
            ? (media.backendVariantId, media.backendAssetVersion, media.backendChecksumSha256, media.backendSizeBytes)
            : (variant.variantId, variant.assetVersion, variant.checksumSha256, variant.sizeBytes);
        try
        {
            return new MediaCacheIdentity(
                media.backendMediaId,
                variantId,
                assetVersion,
                checksum,
                size,
                media.backendSnapshotId,
                media.backendSnapshotVersion,
                media.backendCatalogVersion);
        }
        catch (ArgumentException invalid)
        {
            throw StreamFailures.InvalidCatalogIdentity(invalid);
        }
    }
}
