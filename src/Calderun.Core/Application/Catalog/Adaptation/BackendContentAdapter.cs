/*
 * Turns a backend catalogue into the manifest that the domain uses. AdaptCatalog checks the
 * envelope first and throws if it is invalid; after that, a person who fails a check is skipped
 * without stopping the load. It builds one media adapter and one person adapter over the catalogue
 * and passes each remaining person through them with the matching presentation profile. Those
 * adapters call back into the static helpers here for texts, usable experiences and lookup by ID.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog.Adaptation;

/// <summary>Joins a catalogue snapshot with local presentation data into the domain's manifest, silently leaving out bad entries.</summary>
public static class BackendContentAdapter
{
    public const string ContentSource = "BACKEND_CATALOG_ADAPTER";

    public static ContentManifest AdaptCatalog(
        BackendCatalogDto catalog,
        IReadOnlyDictionary<string, PersonDefinition> presentationProfiles,
        LocalMediaBindingSet localMediaBindings)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (!BackendContentContract.IsSupportedVersion(catalog.contractVersion) || string.IsNullOrWhiteSpace(catalog.catalogVersion))
        {
            throw new ContentContractException("Backend Catalog envelope is invalid.");
        }

        BackendSnapshotIdentityValidator.ValidateOptional(catalog, "catalog");
        ArgumentNullException.ThrowIfNull(presentationProfiles);
        ArgumentNullException.ThrowIfNull(localMediaBindings);

        var adapter = new CatalogPersonAdapter(catalog, new CatalogMediaAdapter(catalog, localMediaBindings));
        // Unusable persons are removed before duplicates, so a broken entry does not hide a later
        // good one with the same ID. A person without a presentation profile is left out. The
        // query is lazy and runs when the manifest below spreads it into its list.
        var persons =
            from person in catalog.persons.Where(IsUsablePerson).DistinctBy(person => person.personId)
            let profile = presentationProfiles.GetValueOrDefault(person.personId)
            where profile is not null
            select adapter.AdaptPerson(person, profile);
        return new ContentManifest
        {
            schemaVersion = catalog.contractVersion,
            source = ContentSource,
            catalogVersion = catalog.catalogVersion,
            snapshotId = catalog.snapshotId,
            snapshotVersion = catalog.snapshotVersion,
            snapshotSha256 = catalog.snapshotSha256,
            persons = [.. persons],
        };
    }

    /// <summary>Takes the first translation of each language, in any region or script, and the default text where that is blank.</summary>
    public static LocalizedText AdaptLocalized(BackendLocalizedContentDto? source) =>
        source is null ? new() : new() { zh = FindTranslation(source, "zh"), en = FindTranslation(source, "en") };

    /// <summary>
    /// The two publication states form one pattern, so the other conditions apply to both. A
    /// duration of zero is refused.
    /// </summary>
    internal static bool IsUsableExperience(BackendExperienceDto experience) =>
        BackendIdentifierValidator.IsFrozen(experience.experienceId, "experience")
        && experience.durationMs > 0
        && experience.publicationState is ExperiencePublicationStates.Published or ExperiencePublicationStates.Unpublished
        && IsRequiredLocalized(experience.title)
        && IsRequiredLocalized(experience.description)
        && experience.HasValidPrice
        && ContractText.IsOptionalPublicationTime(experience.publishedAt);

    /// <summary>Indexes entries by their id; of several with one id, the first counts.</summary>
    internal static Dictionary<string, T> Index<T>(List<T> entries, Func<T, string> id) =>
        entries.Where(entry => entry is not null && !string.IsNullOrWhiteSpace(id(entry))).DistinctBy(id).ToDictionary(id);

    /// <summary>
    /// The first test covers both a null person and a missing experience list, which lets the
    /// person adapter use the list without checking again. An empty list passes.
    /// </summary>
    private static bool IsUsablePerson(BackendPersonDto? person) =>
        person?.experienceIds is not null
        && BackendIdentifierValidator.IsFrozen(person.personId, "person")
        && !string.IsNullOrWhiteSpace(person.nativeDisplayName)
        && ContractText.IsUsername(person.username)
        && IsRequiredLocalized(person.biography);

    private static bool IsRequiredLocalized(BackendLocalizedContentDto? text) =>
        !string.IsNullOrWhiteSpace(text?.defaultLanguage) && !string.IsNullOrWhiteSpace(text.defaultText);

    private static string FindTranslation(BackendLocalizedContentDto source, string language)
    {
        // Without a match, FirstOrDefault gives an empty pair whose value is null, which leads to
        // the default text. Only the first match counts: if zh-CN is blank and comes before a
        // filled zh-TW, the default text is used.
        var text = source.translations?.FirstOrDefault(translation => IsTagOf(language, translation.Key)).Value;
        return string.IsNullOrWhiteSpace(text) ? source.defaultText ?? "" : text;
    }

    /// <summary>
    /// The tag must end after the language or go on with a hyphen, so "en" accepts "en-GB" but not
    /// "eng". The length is compared first to keep the index in range.
    /// </summary>
    private static bool IsTagOf(string language, string tag) =>
        tag.StartsWith(language, StringComparison.OrdinalIgnoreCase) && (tag.Length == language.Length || tag[language.Length] == '-');
}
