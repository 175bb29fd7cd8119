/*
 * Plain mutable records for a film and its cues. Nested texts, media and lists start as fresh
 * empty objects, so a new instance can be read without null checks, while several other fields
 * start with a meaningful value such as free access or the published state.
 */
namespace Calderun.Core.Domain;

/// <summary>One film that a person offers.</summary>
public sealed class ExperienceDefinition
{
    public string id = "";
    public string type = "WATCH";
    public LocalizedText title = new();
    public LocalizedText description = new();
    public string availability = "DEMO";
    public int durationMinutes;
    public long publishedDurationMs;
    public LocalizedText priceLabel = new();
    public LocalizedText statusLabel = new();
    public bool developmentPlaceholder;
    public string thumbnailReference = "";
    public AuxiliaryImageDefinition thumbnailMedia = new();
    public string accessType = ExperienceAccessTypes.Free;
    public long priceMinorUnits;
    public string currencyCode = "CNY";
    public string publicationState = ExperiencePublicationStates.Published;
    public string publishedAtIso8601 = "";
    public int displayOrder;
    public MediaDefinition media = new();
    public List<ExperienceCueDefinition> cues = [];
}

/// <summary>A moment at which an experience is offered to the viewer.</summary>
public sealed class ExperienceCueDefinition
{
    public string context = "STORY";
    public float atSeconds;
    public float displaySeconds = 6f;

    /// <summary>
    /// A shallow clone is enough while the fields are only strings and numbers; a mutable object
    /// added here would be shared by both copies.
    /// </summary>
    internal ExperienceCueDefinition Copy() => (ExperienceCueDefinition)MemberwiseClone();
}
