/*
 * Reads the answers that say where subtitles and images can be fetched, and gives back a reference
 * only when every check on it has passed. Subtitle answers are judged by their own fields:
 * ParseExperienceSubtitles hands each track to SubtitleTrack, which hands its nested delivery to
 * SubtitleDelivery. An image answer is compared with the AuxiliaryImageDefinition that the caller
 * already holds, so a new address is accepted only for an identity that is already known. A failed
 * check raises a BackendContractException.
 */
using Calderun.Core.Application.Images;
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;
using Calderun.Core.Domain;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Backend;

// Where subtitles and images are fetched from.
public static partial class BackendJsonDtoMapper
{
    /// <summary>
    /// The limit is inclusive: a track of 2,097,152 bytes passes and one byte more fails.
    /// </summary>
    private const long MaximumSubtitleBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Both IDs come from the body and are not compared with a requested one, so a caller that
    /// asked for a certain experience has to compare them itself.
    /// </summary>
    public static ExperienceSubtitleTracks ParseExperienceSubtitles(string? body)
    {
        var json = JsonObjectReader.Parse(body);
        var (contentId, experienceId) = (json.String("contentId"), json.String("experienceId"));
        BackendIdentifierValidator.ValidateExperienceId(experienceId, json.PathOf("experienceId"));
        RequireCanonicalUuid(contentId, json.PathOf("contentId"));
        return new ExperienceSubtitleTracks(contentId, experienceId, json.Objects("tracks", SubtitleTrack));
    }

    /// <summary>Accepts only a reference to the catalogue's own image or, when one was asked for, to its browse cover.</summary>
    public static ImageDeliveryReference ParseImageDelivery(
        string? body, AuxiliaryImageDefinition image, bool browseCover, IBackendClock clock)
    {
        var json = JsonObjectReader.Parse(body);
        // The snapshot comes first, because media and variant IDs only count as a match within the
        // catalogue snapshot from which the image definition was taken.
        BackendSnapshotIdentityValidator.RequireMatch(
            image.backendSnapshotId, image.backendSnapshotVersion, image.backendCatalogVersion,
            json.String("snapshotId"), json.Int32("snapshotVersion"), json.String("catalogVersion"),
            json.Path);

        var (mediaId, variantId) = (json.String("mediaId"), json.String("variantId"));
        var (checksum, size, mimeType) = (json.String("checksumSha256"), json.Int64("sizeBytes"), json.String("mimeType"));
        var (profile, address, expiry) = (json.OptionalString("profile"), json.String("temporaryUrl"), json.String("expiresAtUtc"));
        // TryParseHttpsUrl has to stay the first operand: url is used further down, and the
        // compiler accepts that only because the first operand is always evaluated. The expiry
        // must lie after the clock's time, so a reference that expires at this very instant is
        // refused.
        Require(
            ContractText.TryParseHttpsUrl(address, out var url) && url.Fragment.Length == 0
            && mediaId == image.backendMediaId && variantId == image.backendVariantId
            && ContractText.TryParseUtc(expiry, out var expiresAt) && expiresAt > clock.UtcNow,
            "Image delivery reference is invalid.");

        // The body's profile decides the branch, not browseCover. A caller that asked for a cover
        // may therefore get the image itself, while a cover sent to a caller that did not ask for
        // one fails below.
        if (!json.Has("profile"))
        {
            Require(
                size == image.backendSizeBytes && mimeType == image.mimeType && IsChecksumOf(image, checksum),
                "Image delivery differs from its Catalog identity.");
            return new ImageDeliveryReference(image, url);
        }

        // In this branch checksumSha256 describes the bytes of the cover, and sourceChecksumSha256
        // ties the cover to the catalogue image it was made from.
        var (width, height, sourceChecksum) = (json.Int32("width"), json.Int32("height"), json.String("sourceChecksumSha256"));
        // TryCreateBrowseDerivative builds the definition that is returned, so it comes first for
        // the same reason as the URL check above.
        Require(
            AuxiliaryImageIdentityPolicy.TryCreateBrowseDerivative(image, checksum, size, mimeType, width, height, out var cover)
            && browseCover && profile == AuxiliaryImageIdentityPolicy.BrowseCoverProfile && IsChecksumOf(image, sourceChecksum),
            "Browse cover differs from its Catalog source.");
        return new ImageDeliveryReference(cover, url);
    }

    /// <summary>
    /// Hexadecimal digits may come in either case, so "AB" and "ab" count as the same checksum.
    /// </summary>
    private static bool IsChecksumOf(AuxiliaryImageDefinition image, string checksum) =>
        checksum.Equals(image.backendChecksumSha256, StringComparison.OrdinalIgnoreCase);

    private static DeliveredSubtitleTrack SubtitleTrack(JsonObjectReader json)
    {
        var (trackId, language, format) = (json.String("trackId"), json.String("language"), json.String("format"));
        var (version, uploadId) = (json.Int32("version"), json.String("videoUploadId"));
        var (contentVersion, duration) = (json.Int32("applicableContentVersion"), json.Int64("timelineDurationMs"));
        RequireCanonicalUuid(trackId, json.PathOf("trackId"));
        RequireCanonicalUuid(uploadId, json.PathOf("videoUploadId"));
        // The format must be written exactly "WEBVTT", since the comparison respects case.
        // Versions and duration start at 1; a zero fails.
        Require(
            language.Length is >= 1 and <= 35 && format == "WEBVTT" && version > 0 && contentVersion > 0 && duration > 0,
            $"{json.Path} has invalid subtitle track metadata.");
        return new(trackId, language, format, version, uploadId, contentVersion, duration, SubtitleDelivery(json.Object("delivery")));
    }

    private static SubtitleDeliveryReference SubtitleDelivery(JsonObjectReader json)
    {
        var (address, expiry, sha256, size) =
            (json.String("url"), json.String("expiresAt"), json.String("sha256"), json.Int64("sizeBytes"));
        // The expiry is parsed but not compared with the current time, and it travels on in the
        // reference. The checksum is put in lower case so that later code meets a single spelling.
        return ContractText.TryParseUtc(expiry, out var expiresAt) && ContractText.TryParseHttpsUrl(address, out var url)
            && ContractText.IsSha256(sha256) && size is >= 1 and <= MaximumSubtitleBytes
                ? new SubtitleDeliveryReference(url, expiresAt, sha256.ToLowerInvariant(), size)
                : throw new BackendContractException($"{json.Path} is invalid.");
    }

    private static void RequireCanonicalUuid(string value, string path) =>
        Require(ContractText.IsCanonicalUuid(value), $"{path} must be a canonical UUID.");
}
