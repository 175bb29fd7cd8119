using Calderun.Core.Domain;

namespace Calderun.Core.Contracts;

/// <summary>One published snapshot of the catalogue, with the paths of the entries that could not be read.</summary>
public sealed class BackendCatalogDto : BackendSnapshotDocument
{
    public string contractVersion = BackendContentContract.ContractVersion;
    public List<BackendPersonDto> persons = [];
    public List<BackendExperienceDto> experiences = [];
    public List<BackendMediaAssetDto> mediaAssets = [];
    public List<string> clientRejectedEntries = [];
}

/// <summary>A text in its default language, with translations by language tag.</summary>
public sealed class BackendLocalizedContentDto
{
    public string defaultLanguage = "";
    public string defaultText = "";
    public Dictionary<string, string> translations = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>A person of the catalogue.</summary>
public sealed class BackendPersonDto
{
    public string personId = "";
    public string nativeDisplayName = "";
    public string username = "";
    public BackendLocalizedContentDto biography = new();
    public BackendLocalizedContentDto? region;
    public BackendLocalizedContentDto? professionTagline;
    public string avatarMediaId = "";
    public string presenceMediaId = "";
    public string spotlightExperienceId = "";
    public List<string> experienceIds = [];
}

/// <summary>An experience of the catalogue.</summary>
public sealed class BackendExperienceDto
{
    public string experienceId = "";
    public string personId = "";
    public string mediaId = "";
    public string posterMediaId = "";
    public BackendLocalizedContentDto title = new();
    public BackendLocalizedContentDto description = new();
    public long durationMs;
    public string accessType = ExperienceAccessTypes.Free;
    public long? priceMinorUnits;
    public string currencyCode = "";
    public string publicationState = ExperiencePublicationStates.Unpublished;
    public string publishedAt = "";
    public int displayOrder;

    /// <summary>Free content names no price; paid content names a positive one and its currency.</summary>
    public bool HasValidPrice => accessType switch
    {
        ExperienceAccessTypes.Free => priceMinorUnits is null && string.IsNullOrWhiteSpace(currencyCode),
        ExperienceAccessTypes.Paid => priceMinorUnits > 0 && ContractText.IsCurrency(currencyCode),
        _ => false,
    };
}

/// <summary>One person, with the snapshot it was read from.</summary>
public sealed class BackendPersonResponseDto : BackendSnapshotDocument
{
    public BackendPersonDto person = new();
}

/// <summary>One experience, with the snapshot it was read from.</summary>
public sealed class BackendExperienceResponseDto : BackendSnapshotDocument
{
    public BackendExperienceDto experience = new();
}
