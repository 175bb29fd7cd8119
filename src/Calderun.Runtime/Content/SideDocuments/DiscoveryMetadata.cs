using System.Text.RegularExpressions;
using Calderun.Core.Contracts;
using Calderun.Storage;

namespace Calderun.Runtime.Content.SideDocuments;

/// <summary>When each person of a snapshot was last updated and first published.</summary>
public sealed record DiscoveryMetadata(
    IReadOnlyDictionary<string, DateTimeOffset?> UpdatedAt, IReadOnlyDictionary<string, DateTimeOffset?> FirstPublishedAt)
{
    /// <summary>Null unless the document is that snapshot's and has a complete entry for each expected person, and no other.</summary>
    public static DiscoveryMetadata? TryParse(
        string? json, string snapshotId, int snapshotVersion, string catalogVersion, IEnumerable<string>? personIds)
    {
        if (snapshotVersion < 1 || string.IsNullOrWhiteSpace(snapshotId) || string.IsNullOrWhiteSpace(catalogVersion)
            || LenientJson.TryRead<DiscoveryDto>(json) is not { metadataVersion: "1.0", persons: { } persons } document
            || (document.snapshotId, document.snapshotVersion, document.catalogVersion) != (snapshotId, snapshotVersion, catalogVersion)
            || !ContractText.TryParseUtc(document.generatedAt, out _)
            || !NamesEachDateOncePerPerson(json!, persons.Length))
        {
            return null;
        }

        var missing = new HashSet<string>(personIds ?? []);
        return persons.All(person => person is not null && missing.Remove(person.personId) && HasValidDates(person)) && missing.Count == 0
            ? new DiscoveryMetadata(
                persons.ToDictionary(person => person.personId, person => OptionalDate(person.discoveryUpdatedAt)),
                persons.ToDictionary(person => person.personId, person => OptionalDate(person.personFirstPublishedAt)))
            : null;
    }

    // The lenient reader cannot tell a member that was left out from one that is null, so the raw text is asked.
    private static bool NamesEachDateOncePerPerson(string json, int personCount)
    {
        string[] keys = ["personFirstPublishedAt", "latestContentFirstPublishedAt", "discoveryUpdatedAt"];
        return keys.All(key => Regex.Count(json, $"\"{key}\"\\s*:") == personCount);
    }

    private static bool HasValidDates(PersonDto person) =>
        IsOptionalDate(person.personFirstPublishedAt)
        && IsOptionalDate(person.latestContentFirstPublishedAt)
        && IsOptionalDate(person.discoveryUpdatedAt);

    private static bool IsOptionalDate(string text) => string.IsNullOrWhiteSpace(text) || OptionalDate(text) is not null;

    private static DateTimeOffset? OptionalDate(string text) => ContractText.TryParseUtc(text, out var time) ? time : null;

    /// <summary>The document as it is on the wire.</summary>
    public sealed class DiscoveryDto
    {
        public string metadataVersion = "";
        public string snapshotId = "";
        public int snapshotVersion;
        public string catalogVersion = "";
        public string generatedAt = "";
        public PersonDto[]? persons;
    }

    /// <summary>One person's entry as it is on the wire.</summary>
    public sealed class PersonDto
    {
        public string personId = "";
        public string personFirstPublishedAt = "";
        public string latestContentFirstPublishedAt = "";
        public string discoveryUpdatedAt = "";
    }
}
