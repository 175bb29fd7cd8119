/*
 * Describes a media object by its IDs, version, checksum, size and snapshot, and derives one
 * SHA-256 fingerprint from them all. The constructor checks and normalises the values first, then
 * hashes them, so equal values give equal fingerprints. FromManifest builds the same identity from
 * a playback manifest, which lets a caller compare it with an expected one.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Downloads;

/// <summary>Names one exact media object; its fingerprint, never a text from the server, names the object's files in a cache.</summary>
public sealed record MediaCacheIdentity
{
    private const int MaximumValueLength = 256;

    public MediaCacheIdentity(
        string mediaId,
        string variantId,
        string assetVersion,
        string checksumSha256,
        long sizeBytes,
        string? snapshotId,
        int snapshotVersion,
        string? catalogVersion)
    {
        MediaId = RequireValue(mediaId);
        VariantId = RequireValue(variantId);
        AssetVersion = RequireValue(assetVersion);
        // Lower case makes checksums that differ only in letter case compare and hash alike.
        ChecksumSha256 = ContractText.IsSha256(checksumSha256)
            ? checksumSha256.ToLowerInvariant()
            : throw new ArgumentException("Media checksum must be a 64-character SHA-256 value.", nameof(checksumSha256));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sizeBytes);
        SizeBytes = sizeBytes;
        SnapshotId = snapshotId ?? "";
        SnapshotVersion = snapshotVersion;
        CatalogVersion = catalogVersion ?? "";
        // The order of these values is part of the key: changing it, or adding one, changes the
        // fingerprint of every object.
        Fingerprint = HashLines(MediaId, VariantId, AssetVersion, ChecksumSha256, SizeBytes, SnapshotId, SnapshotVersion, CatalogVersion);
    }

    public string MediaId { get; }

    public string VariantId { get; }

    public string AssetVersion { get; }

    public string ChecksumSha256 { get; }

    public long SizeBytes { get; }

    public string SnapshotId { get; }

    public int SnapshotVersion { get; }

    public string CatalogVersion { get; }

    public string Fingerprint { get; }

    public static MediaCacheIdentity FromManifest(PlaybackManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return new MediaCacheIdentity(
            manifest.mediaId,
            manifest.variantId,
            manifest.assetVersion,
            manifest.checksumSha256,
            manifest.sizeBytes,
            manifest.snapshotId,
            manifest.snapshotVersion,
            manifest.catalogVersion);
    }

    /// <summary>
    /// Agrees with the record's value equality, because the fingerprint is computed from the other
    /// properties.
    /// </summary>
    public override int GetHashCode() => Fingerprint.GetHashCode(StringComparison.Ordinal);

    internal static string ToHex(byte[] value) => Convert.ToHexStringLower(value);

    /// <summary>The SHA-256 of the values written one to a line, which is how every cache key is made.</summary>
    internal static string HashLines(params object?[] values) => Sha256Hex.Of(JoinLines(values));

    /// <summary>
    /// The invariant culture keeps numbers, and so the hash, independent of the device's language.
    /// </summary>
    internal static string JoinLines(params object?[] values) =>
        string.Join('\n', values.Select(value => Convert.ToString(value, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Refusing control characters also keeps the line feed, JoinLines' separator, out of the
    /// checked values. A length of 256 passes and 257 fails.
    /// </summary>
    private static string RequireValue(string value, [CallerArgumentExpression(nameof(value))] string? name = null) =>
        string.IsNullOrWhiteSpace(value) || value.Length > MaximumValueLength || value.Any(char.IsControl)
            ? throw new ArgumentException("Media cache identity value is invalid.", name)
            : value;
}
