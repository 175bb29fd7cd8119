/*
 * Maps the JSON answers for the catalogue, a person or an experience to DTOs. The parse methods
 * open the body with JsonObjectReader and pass readers down to one small mapper per object. The
 * catalogue and the single answers share the mappers but differ on failure: Entries catches a
 * contract exception and drops that entry, while ParsePerson and ParseExperience let it reach the
 * caller. Links between entries, such as a person's experience ids, are not resolved here.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Backend;

// The catalogue, and single persons and experiences.
public static partial class BackendJsonDtoMapper
{
    /// <summary>A malformed person, experience or media asset is left out and noted; it never costs the rest of the catalogue.</summary>
    public static BackendCatalogDto ParseCatalog(string? body)
    {
        var json = JsonObjectReader.Parse(body);
        // One list serves all three kinds of entry. The initializer runs from top to bottom, so
        // the Entries calls have filled it before it is assigned to clientRejectedEntries.
        var rejected = new List<string>();
        var catalog = new BackendCatalogDto
        {
            contractVersion = json.String("contractVersion"),
            catalogVersion = json.String("catalogVersion"),
            snapshotId = json.OptionalString("snapshotId"),
            snapshotVersion = json.OptionalInt32("snapshotVersion") ?? 0,
            snapshotSha256 = json.OptionalString("snapshotSha256"),
            persons = Entries(json, "persons", Person, rejected),
            experiences = Entries(json, "experiences", Experience, rejected),
            mediaAssets = Entries(json, "mediaAssets", MediaAsset, rejected),
            clientRejectedEntries = rejected,
        };

        // These checks run outside the catch in Entries, so an exception from them ends the whole
        // parse and is not noted as a rejected entry.
        Require(BackendContentContract.IsSupportedVersion(catalog.contractVersion), "Catalog contractVersion is unsupported.");
        Require(!string.IsNullOrWhiteSpace(catalog.catalogVersion), "Catalog catalogVersion is required.");
        BackendSnapshotIdentityValidator.ValidateOptional(catalog, "catalog");
        return catalog;
    }

    /// <summary>
    /// With no list to leave the person out of, a contract exception from the mapper goes to the
    /// caller. The snapshot details are read from the outer object, beside the person.
    /// </summary>
    public static BackendPersonResponseDto ParsePerson(string? body)
    {
        var json = JsonObjectReader.Parse(body);
        return WithSnapshot(new BackendPersonResponseDto { person = Person(json.Object("person")) }, json);
    }

    public static BackendExperienceResponseDto ParseExperience(string? body)
    {
        var json = JsonObjectReader.Parse(body);
        return WithSnapshot(new BackendExperienceResponseDto { experience = Experience(json.Object("experience")) }, json);
    }

    /// <summary>
    /// Maps the entries of one array in order and keeps those that succeed. Of three persons with a
    /// malformed second, the first and third are returned and one note is added to rejected.
    /// </summary>
    private static List<T> Entries<T>(JsonObjectReader catalog, string name, Func<JsonObjectReader, T> map, List<string> rejected)
        where T : class
    {
        // T is a class so that null can mark a rejected entry, which OfType then removes. The
        // spread runs the mapping to its end, so the notes are complete on return.
        return [.. catalog.Array(name, MapOrReject).OfType<T>()];

        T? MapOrReject(QorvJsonValue entry, string path)
        {
            try
            {
                // The whole mapping runs inside the try, so a contract exception from deep within
                // an entry, such as one variant of a media asset, costs that entire entry.
                return map(new JsonObjectReader(entry, path));
            }
            catch (BackendContractException)
            {
                rejected.Add($"{path}:CATALOG_ENTRY_MALFORMED");
                return null;
            }
        }
    }

    /// <summary>
    /// The ids of experiences and media are copied without a lookup. In a catalogue they can point
    /// to an entry that was rejected, so whoever follows them must expect a miss.
    /// </summary>
    private static BackendPersonDto Person(JsonObjectReader json) => new()
    {
        personId = json.String("personId"),
        nativeDisplayName = json.String("nativeDisplayName"),
        username = json.String("username"),
        biography = Localized(json.Object("biography")),
        region = json.OptionalObject("region", Localized),
        professionTagline = json.OptionalObject("professionTagline", Localized),
        avatarMediaId = json.OptionalString("avatarMediaId"),
        presenceMediaId = json.String("presenceMediaId"),
        spotlightExperienceId = json.OptionalString("spotlightExperienceId"),
        experienceIds = json.Strings("experienceIds"),
    };

    /// <summary>
    /// Access type, publication state and publication time stay plain text here, with no check
    /// against known values. A missing price gets no default in this mapping, unlike the
    /// catalogue's snapshotVersion, which becomes 0.
    /// </summary>
    private static BackendExperienceDto Experience(JsonObjectReader json) => new()
    {
        experienceId = json.String("experienceId"),
        personId = json.String("personId"),
        mediaId = json.String("mediaId"),
        posterMediaId = json.OptionalString("posterMediaId"),
        title = Localized(json.Object("title")),
        description = Localized(json.Object("description")),
        durationMs = json.Int64("durationMs"),
        accessType = json.String("accessType"),
        priceMinorUnits = json.OptionalInt64("priceMinorUnits"),
        currencyCode = json.OptionalString("currencyCode"),
        publicationState = json.String("publicationState"),
        publishedAt = json.OptionalString("publishedAt"),
        displayOrder = json.Int32("displayOrder"),
    };

    /// <summary>
    /// Without translations the result is an empty dictionary, not null, and it ignores case like
    /// the one Translations builds, so lookups behave the same either way. The default language and
    /// text are read in both cases.
    /// </summary>
    private static BackendLocalizedContentDto Localized(JsonObjectReader json) => new()
    {
        translations = json.OptionalObject("translations", Translations) ?? new(StringComparer.OrdinalIgnoreCase),
        defaultLanguage = json.String("defaultLanguage"),
        defaultText = json.String("defaultText"),
    };

    /// <summary>
    /// The member names are the languages, so they are taken from the object itself and not from a
    /// fixed list.
    /// </summary>
    private static Dictionary<string, string> Translations(JsonObjectReader json)
    {
        var translations = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var language in json.Names)
        {
            // Case is ignored, so "en" and "EN" in one object count as a repeat. The exception
            // then costs a catalogue the whole person or experience, not just the text.
            if (!translations.TryAdd(language, json.String(language)))
            {
                throw new BackendContractException($"{json.Path} repeats a language.");
            }
        }

        return translations;
    }

    /// <summary>
    /// Variants are mapped without a catch of their own, so one that raises a contract exception
    /// takes its asset with it, even if the other variants are good.
    /// </summary>
    private static BackendMediaAssetDto MediaAsset(JsonObjectReader json) => new()
    {
        mediaId = json.String("mediaId"),
        ownerPersonId = json.String("ownerPersonId"),
        mediaKind = json.String("mediaKind"),
        mediaRole = json.String("mediaRole"),
        variants = json.Objects("variants", Variant),
    };

    /// <summary>
    /// Sizes, dimensions and bitrates are passed on as read; this mapping doesn't compare them with
    /// each other or with a range.
    /// </summary>
    private static BackendMediaVariantDto Variant(JsonObjectReader json) => new()
    {
        variantId = json.String("variantId"),
        assetVersion = json.String("assetVersion"),
        checksumSha256 = json.String("checksumSha256"),
        sizeBytes = json.Int64("sizeBytes"),
        mimeType = json.String("mimeType"),
        codec = json.String("codec"),
        width = json.Int32("width"),
        height = json.Int32("height"),
        frameRate = json.OptionalSingle("frameRate"),
        durationMs = json.OptionalInt64("durationMs"),
        projection = json.OptionalString("projection"),
        stereoLayout = json.OptionalString("stereoLayout"),
        spatialMetadataSource = json.OptionalString("spatialMetadataSource"),
        audio = json.OptionalObject("audio", Audio),
        streamQuality = json.OptionalString("streamQuality"),
        averageBitrateBps = json.OptionalInt64("averageBitrateBps"),
        peakBitrate1sBps = json.OptionalInt64("peakBitrate1sBps"),
        peakBitrate2sBps = json.OptionalInt64("peakBitrate2sBps"),
        deliveryModes = json.Strings("deliveryModes"),
    };

    /// <summary>
    /// All four members are optional, so an empty audio object still yields a DTO.
    /// </summary>
    private static BackendMediaAudioDto Audio(JsonObjectReader json) => new()
    {
        present = json.OptionalBoolean("present"),
        codec = json.OptionalString("codec"),
        channels = json.OptionalInt32("channels"),
        sampleRateHz = json.OptionalInt32("sampleRateHz"),
    };
}
