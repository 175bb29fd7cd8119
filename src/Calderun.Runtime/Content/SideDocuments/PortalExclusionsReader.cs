/*
 * Fetches and checks the list of persons and experiences that a snapshot keeps out of the portal.
 * ReadAsync takes the repository's last catalogue, answers from a short-lived cache when the
 * snapshot matches, and otherwise downloads the document and passes it to TryParse. TryParse
 * accepts it only if it describes that very snapshot and each id is well formed. A policy that
 * cannot be had or verified ends in an exception, not in an empty list, so callers cannot mistake
 * failure for "nothing excluded".
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.RegularExpressions;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Contracts;

namespace Calderun.Runtime.Content.SideDocuments;

/// <summary>Reads which persons and experiences are barred from portal viewing; without a valid policy, nothing may be shown.</summary>
public sealed partial class PortalExclusionsReader
{
    /// <summary>
    /// Bounds the download in bytes and, in TryParse, the text in characters.
    /// </summary>
    public const int MaximumBytes = 256 * 1024;

    /// <summary>
    /// Counts both lists together: 6,000 persons and 4,000 experiences just fit.
    /// </summary>
    private const int MaximumIds = 10_000;
    private const double CacheSeconds = 30;
    private const string Unavailable = "Portal policy unavailable";

    /// <summary>
    /// A repeated member is an error, so a document cannot give two different values for one name.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>
    /// Holds one snapshot's policy, with its expiry on the host's real-time clock.
    /// </summary>
    private (string SnapshotId, double Expires, PortalExclusions Policy)? cached;

    /// <summary>
    /// The end is \z because $ would also match before a final line break. At least one character
    /// must follow the prefix, so "person_" alone fails.
    /// </summary>
    [GeneratedRegex(@"^person_[A-Za-z0-9_-]{1,80}\z")]
    private static partial Regex PersonId { get; }

    [GeneratedRegex(@"^experience_[A-Za-z0-9_-]{1,80}\z")]
    private static partial Regex ExperienceId { get; }

    public static bool TryParse(
        string? json, string snapshotId, int snapshotVersion, string catalogVersion, [NotNullWhen(true)] out PortalExclusions? policy)
    {
        policy = null;
        // Null, empty and overlong text are refused before any parsing.
        if (json is not { Length: > 0 and <= MaximumBytes })
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json, Strict);
            // The snapshot is compared first, so the ids of a document meant for another one are
            // not read.
            policy = Describes(document.RootElement, snapshotId, snapshotVersion, catalogVersion) ? ReadPolicy(document.RootElement) : null;
            return policy is not null;
        }
        catch (Exception fault) when (fault is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Malformed text, a missing member, a member of another kind, or a number that is no integer.
            return false;
        }
    }

    public async Task<PortalExclusions> ReadAsync(QorvCatalogContentRepository? repository, CancellationToken cancellationToken)
    {
        if (repository?.LastCatalog is not { } catalog || !ContractText.IsUuid(catalog.snapshotId))
        {
            throw new InvalidOperationException(Unavailable);
        }

        var host = repository.Host;
        // Within 30 seconds the same snapshot is answered without a request; a new snapshot misses
        // at once.
        if (cached is { } last && last.SnapshotId == catalog.snapshotId && host.Time.RealTime < last.Expires)
        {
            return last.Policy;
        }

        var request = SideDocumentRequest.TryCreate(host, repository.ConfiguredRealStagingOrigin, "portal-exclusions", catalog.snapshotId)
            ?? throw new InvalidOperationException("Portal policy origin unavailable");
        request.ByteLimit = MaximumBytes;
        var json = await SideDocumentRequest.ReadAsync(request, cancellationToken);
        // The catalogue may have been replaced during the download, and a policy for the old one
        // must be neither returned nor cached.
        if (repository.LastCatalog != catalog
            || !TryParse(json, catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion, out var policy))
        {
            throw new InvalidOperationException(request.ExceededByteLimit ? "Portal policy exceeds bound" : Unavailable);
        }

        // Only a valid policy is stored, so after a failure the next call asks again. The 30
        // seconds run from the end of the download.
        cached = (catalog.snapshotId, host.Time.RealTime + CacheSeconds, policy);
        return policy;
    }

    /// <summary>
    /// A missing member or one of the wrong kind throws here, and TryParse turns that into false.
    /// </summary>
    private static bool Describes(JsonElement root, string snapshotId, int snapshotVersion, string catalogVersion) =>
        root.GetProperty("policyVersion").GetString() == "1.0"
        && root.GetProperty("snapshotId").GetString() == snapshotId
        && root.GetProperty("snapshotVersion").GetInt64() == snapshotVersion
        && root.GetProperty("catalogVersion").GetString() == catalogVersion
        && ContractText.TryParseUtc(root.GetProperty("generatedAt").GetString(), out _);

    private static PortalExclusions? ReadPolicy(JsonElement root)
    {
        var (persons, experiences) = (Ids(root, "excludedPersonIds"), Ids(root, "excludedExperienceIds"));
        // One malformed id or one id too many rejects the whole policy, since dropping entries
        // would let barred content through.
        return persons.Count + experiences.Count <= MaximumIds && persons.All(PersonId.IsMatch) && experiences.All(ExperienceId.IsMatch)
            ? new PortalExclusions(persons, experiences)
            : null;
    }

    /// <summary>
    /// A null entry becomes an empty string, which matches neither pattern and so fails the policy.
    /// </summary>
    private static List<string> Ids(JsonElement root, string name) =>
        [.. root.GetProperty(name).EnumerateArray().Select(id => id.GetString() ?? "")];
}
