/*
 * Holds the rules that decide whether an image identity may be used and how the identity of a
 * smaller copy is derived. IsVerified judges a catalogue entry by its own fields.
 * TryCreateBrowseDerivative copies the poster's catalogue fields, puts in the delivered file's own
 * values, and holds that candidate to IsVerified as well as to the poster, weight and scale tests.
 * There is no mutable state, so calls may come in any order.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>Decides which catalogue images can be verified at all, and what counts as the browse cover of a poster.</summary>
public static class AuxiliaryImageIdentityPolicy
{
    public const string BrowseCoverProfile = "browse-512-v1";
    /// <summary>
    /// The longer side must have exactly this length, so a poster whose longer side is under 512
    /// pixels can have no cover.
    /// </summary>
    public const int BrowseCoverLongEdge = 512;
    public const string PngMimeType = "image/png";
    public const string JpegMimeType = "image/jpeg";

    private const long MaximumCoverBytes = 1_100_000;

    /// <summary>
    /// The property pattern turns away null, zero and negative values first, so the later checks
    /// can read the image. An all-zero digest is refused because payload bytes are later compared
    /// with it.
    /// </summary>
    public static bool IsVerified([NotNullWhen(true)] AuxiliaryImageDefinition? image) =>
        image is { backendSizeBytes: > 0, width: > 0, height: > 0 }
        && BackendMediaRoles.IsImage(image.backendMediaRole)
        && (HasMimeType(image, PngMimeType) || HasMimeType(image, JpegMimeType))
        && ContractText.IsSha256(image.backendChecksumSha256)
        && !IsPlaceholderSha(image.backendChecksumSha256);

    /// <summary>Derives the identity of a cover, which the catalogue does not list, if it is a smaller copy of the poster.</summary>
    public static bool TryCreateBrowseDerivative(
        AuxiliaryImageDefinition original,
        string? checksum,
        long size,
        string? mime,
        int width,
        int height,
        [NotNullWhen(true)] out AuxiliaryImageDefinition? cover)
    {
        var candidate = new AuxiliaryImageDefinition
        {
            backendMediaId = original.backendMediaId,
            backendOwnerPersonId = original.backendOwnerPersonId,
            backendMediaRole = original.backendMediaRole,
            backendVariantId = original.backendVariantId,
            backendAssetVersion = original.backendAssetVersion,
            backendSnapshotId = original.backendSnapshotId,
            backendSnapshotVersion = original.backendSnapshotVersion,
            backendSnapshotSha256 = original.backendSnapshotSha256,
            backendCatalogVersion = original.backendCatalogVersion,
            backendChecksumSha256 = checksum ?? "",
            backendSizeBytes = size,
            mimeType = mime ?? "",
            width = width,
            height = height,
        };
        // The second comparison is strict: a 900,000-byte cover fails for a poster of 900,000
        // bytes.
        var lighter = size <= MaximumCoverBytes && size < original.backendSizeBytes;
        // For a 1024 x 1536 poster, a 341 x 512 cover passes the scale test: |341 * 1536 - 512 *
        // 1024| is 512, within 1536. At 340 x 512 the difference is 2048, and cover stays null.
        cover = IsPoster(original) && IsVerified(candidate) && lighter && IsScaledDown(original, width, height) ? candidate : null;
        return cover is not null;
    }

    internal static bool IsPoster([NotNullWhen(true)] AuxiliaryImageDefinition? image) =>
        image?.backendMediaRole == BackendMediaRoles.ExperiencePoster;

    internal static bool IsPlaceholderSha(string? checksum) => checksum is { Length: 64 } && !checksum.AsSpan().ContainsAnyExcept('0');

    /// <summary>
    /// The whole text is compared, so a type followed by parameters does not match.
    /// </summary>
    internal static bool HasMimeType(AuxiliaryImageDefinition image, string? mimeType) =>
        string.Equals(image.mimeType, mimeType, StringComparison.OrdinalIgnoreCase);

    // The last condition is "the same aspect ratio, within one pixel", without dividing.
    private static bool IsScaledDown(AuxiliaryImageDefinition original, int width, int height) =>
        width <= original.width
        && height <= original.height
        && Math.Max(width, height) == BrowseCoverLongEdge
        && Math.Abs(((long)width * original.height) - ((long)height * original.width)) <= Math.Max(original.width, original.height);
}
