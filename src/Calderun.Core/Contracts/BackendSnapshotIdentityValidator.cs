/*
 * Decides whether a document names a snapshot, whether that name is well formed, and whether two
 * names agree. The ValidateOptional overloads let a missing identity through and hand anything
 * else to ValidateRequired. RequireMatch compares three values, and RequireDocumentMatch adds the
 * digest. Matching does not check form, so two equally malformed identities would agree; validate
 * first.
 */
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Contracts;

/// <summary>The rules for the four values that name one published catalogue snapshot.</summary>
public static class BackendSnapshotIdentityValidator
{
    /// <summary>
    /// A catalogue version alone counts as present here, yet ValidateOptional skips it. The digest
    /// has no part in this test.
    /// </summary>
    public static bool IsPresent(string? snapshotId, int snapshotVersion, string? catalogVersion) =>
        snapshotVersion != 0 || !string.IsNullOrEmpty(snapshotId) || !string.IsNullOrEmpty(catalogVersion);

    /// <summary>Accepts no identity at all, or a complete one; a catalogue version alone is no identity.</summary>
    public static void ValidateOptional(
        string? snapshotId, int snapshotVersion, string? catalogVersion, string? snapshotSha256, string path, bool shaRequiredWhenPresent)
    {
        // A digest on its own opens this gate, and then fails for want of a snapshotId.
        if (snapshotVersion != 0 || !string.IsNullOrEmpty(snapshotId) || !string.IsNullOrEmpty(snapshotSha256))
        {
            ValidateRequired(snapshotId, snapshotVersion, catalogVersion, snapshotSha256, path, shaRequiredWhenPresent);
        }
    }

    public static void ValidateOptional(BackendSnapshotDocument document, string path) => ValidateOptional(
        document.snapshotId,
        document.snapshotVersion,
        document.catalogVersion,
        document.snapshotSha256,
        path,
        shaRequiredWhenPresent: true);

    public static void ValidateRequired(
        string? snapshotId, int snapshotVersion, string? catalogVersion, string? snapshotSha256, string path, bool shaRequired)
    {
        Require(ContractText.IsUuid(snapshotId), $"{path}.snapshotId must be a UUID.");
        Require(snapshotVersion > 0, $"{path}.snapshotVersion must be positive.");
        Require(!string.IsNullOrWhiteSpace(catalogVersion), $"{path}.catalogVersion is required.");
        // When the digest is optional, only null or empty text is excused; a malformed or
        // uppercase one still fails.
        Require(
            ContractText.IsLowerCaseSha256(snapshotSha256) || (!shaRequired && string.IsNullOrEmpty(snapshotSha256)),
            shaRequired ? $"{path}.snapshotSha256 must be a lowercase SHA-256 value." : $"{path}.snapshotSha256 is invalid.");
    }

    /// <summary>
    /// Ids compare as text ignoring case, because hex digits may come in either case. They are not
    /// parsed, so the same UUID with and without hyphens does not match. Null and empty text differ
    /// too.
    /// </summary>
    public static void RequireMatch(
        string? expectedId, int expectedVersion, string? expectedCatalogVersion,
        string? actualId, int actualVersion, string? actualCatalogVersion,
        string path) => Require(
        string.Equals(expectedId, actualId, StringComparison.OrdinalIgnoreCase)
        && expectedVersion == actualVersion
        && expectedCatalogVersion == actualCatalogVersion,
        $"{path} does not match the selected Catalog snapshot.");

    public static void RequireDocumentMatch(
        string? expectedId, int expectedVersion, string? expectedCatalogVersion, string? expectedSha256,
        string? actualId, int actualVersion, string? actualCatalogVersion, string? actualSha256,
        string path)
    {
        // Identity goes first, so a different snapshot is reported as such and not as a digest
        // mismatch.
        RequireMatch(expectedId, expectedVersion, expectedCatalogVersion, actualId, actualVersion, actualCatalogVersion, path);
        // The comparison is case-sensitive, which suits digests that ValidateRequired has held to
        // lowercase.
        Require(expectedSha256 == actualSha256, $"{path} SHA does not match the selected Catalog snapshot.");
    }
}
