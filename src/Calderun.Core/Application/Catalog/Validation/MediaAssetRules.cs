/*
 * Checks a media asset and then each of its variants, with rules that depend on the asset's role:
 * images must leave the video fields empty, while videos must fill in projection and layout.
 * Breaches go to the shared report and do not stop the checks that follow. The instance remembers
 * the variant IDs it has met, so a single one must serve the whole catalogue.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog.Validation;

/// <summary>The rules for media assets and their variants.</summary>
internal sealed class MediaAssetRules(Dictionary<string, BackendPersonDto> persons, CatalogReport report)
{
    /// <summary>
    /// Kept across calls to CheckAsset, so that an ID used by variants of two different assets is
    /// found too.
    /// </summary>
    private readonly HashSet<string> variantIds = [];

    public void CheckAsset(BackendMediaAssetDto asset, string path)
    {
        report.Check(persons.ContainsKey(asset.ownerPersonId ?? ""), $"{path}.ownerPersonId", "Owner Person does not exist.");
        report.Check(BackendMediaRoles.IsKnown(asset.mediaRole), $"{path}.mediaRole", "Media role is invalid.");
        // The expected kind is derived from the role, so an asset whose kind and role are each
        // known can still fail here.
        report.Check(
            asset.mediaKind == BackendMediaRoles.KindOf(asset.mediaRole), $"{path}.mediaKind", "Media kind does not match its role.");
        // A missing list and an empty one give this same issue, and the loop below then has
        // nothing to do.
        report.Check(asset.variants is { Count: > 0 }, $"{path}.variants", "At least one MediaVariant is required.");
        foreach (var (position, variant) in (asset.variants ?? []).Index())
        {
            CheckVariant(variant, $"{path}.variants[{position}]", asset.mediaRole);
        }
    }

    private void CheckVariant(BackendMediaVariantDto? variant, string path, string role)
    {
        if (variant is null)
        {
            report.Add(path, "MediaVariant is null.");
            return;
        }

        CheckIdentity(variant, path);
        report.Check(
            BackendMediaRoles.AcceptsMimeType(role, variant.mimeType), $"{path}.mimeType", "MIME type must match MediaAsset.mediaKind.");
        CheckPicture(variant, path, BackendMediaRoles.IsImage(role));
        // Audio is optional, so a variant without it gets no issue.
        if (variant.audio is { } audio)
        {
            CheckAudio(audio, $"{path}.audio");
        }

        CheckDelivery(variant, path);
    }

    private void CheckIdentity(BackendMediaVariantDto variant, string path)
    {
        // Only a well-formed ID is remembered, so two variants with the same malformed ID are each
        // reported as invalid, not as duplicates.
        if (report.Check(BackendIdentifierValidator.IsFrozen(variant.variantId, "variant"), $"{path}.variantId", "Variant ID is invalid."))
        {
            report.Check(variantIds.Add(variant.variantId), $"{path}.variantId", "Variant ID must be globally unique.");
        }

        report.Check(
            ContractText.IsSha256(variant.checksumSha256), $"{path}.checksumSha256", "Checksum must be 64 hexadecimal characters.");
        // Size, width and height share one issue, placed on the variant itself, so the path does
        // not tell which of them is wrong.
        report.Check(variant is { sizeBytes: > 0, width: > 0, height: > 0 }, path, "Variant size and dimensions must be positive.");
        report.CheckText(variant.assetVersion, $"{path}.assetVersion", "Asset version is required.");
        report.CheckText(variant.codec, $"{path}.codec", "Codec is required.");
    }

    private void CheckPicture(BackendMediaVariantDto variant, string path, bool isImage)
    {
        // In this pattern null passes and zero or less fails: a frame rate may be left out but not
        // given as 0.
        report.Check(variant.frameRate is null or > 0, $"{path}.frameRate", "Frame rate must be positive.");
        report.Check(variant.durationMs is null or > 0, $"{path}.durationMs", "Duration must be positive.");
        if (isImage)
        {
            // Joining the two strings tests both at once: null counts as empty text, so the result
            // is blank only if neither holds anything. One filled field is enough to fail.
            report.Check(
                variant is { frameRate: null, durationMs: null, audio: null }
                && string.IsNullOrWhiteSpace(variant.projection + variant.stereoLayout),
                path,
                "IMAGE variants must not contain video-only fields.");
        }
        else
        {
            report.Check(BackendVideoFormats.IsProjection(variant.projection), $"{path}.projection", "Video projection is invalid.");
            report.Check(BackendVideoFormats.IsStereoLayout(variant.stereoLayout), $"{path}.stereoLayout", "Stereo layout is invalid.");
        }

        // This applies to images and videos alike, and the source may be left out.
        report.Check(
            variant.spatialMetadataSource is null or "" or "SOURCE_METADATA" or "PRODUCT_DEFAULT" or "CONTRACT_DEFAULT" or "AUTHORED",
            $"{path}.spatialMetadataSource",
            "Spatial metadata source is invalid.");
    }

    private void CheckAudio(BackendMediaAudioDto audio, string path)
    {
        // The codec is needed only when audio is marked as present; channels and sample rate are
        // checked either way, if given.
        report.Check(!audio.present || !string.IsNullOrWhiteSpace(audio.codec), $"{path}.codec", "Present audio requires a codec.");
        report.Check(audio.channels is null or > 0, $"{path}.channels", "Audio channels must be positive.");
        report.Check(audio.sampleRateHz is null or > 0, $"{path}.sampleRateHz", "Audio sample rate must be positive.");
    }

    private void CheckDelivery(BackendMediaVariantDto variant, string path)
    {
        var modes = new HashSet<string>();
        foreach (var mode in variant.deliveryModes ?? [])
        {
            report.Check(
                mode is DeliveryModeNames.Download or DeliveryModeNames.Stream, $"{path}.deliveryModes", "Delivery mode is invalid.");
            // Unknown modes enter the set as well, so a list with only an unknown mode is reported
            // as invalid but not also as empty. A null mode is stored as an empty string and
            // behaves the same way.
            report.Check(modes.Add(mode ?? ""), $"{path}.deliveryModes", "Delivery modes must be unique.");
        }

        report.Check(modes.Count > 0, $"{path}.deliveryModes", "At least one delivery mode is required.");
        // A stream quality is optional, but a filled one needs the stream mode beside it. A
        // variant with that mode and no quality passes.
        report.Check(
            string.IsNullOrEmpty(variant.streamQuality)
            || (modes.Contains(DeliveryModeNames.Stream) && BackendStreamQualities.IsSelected(variant.streamQuality)),
            $"{path}.streamQuality",
            "STREAM quality is invalid.");
    }
}
