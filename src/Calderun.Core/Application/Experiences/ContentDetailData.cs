/*
 * Carries the content of the floating card as an immutable value. Missing texts become empty
 * strings, so only the duration and the access can be null for a reader.
 */
namespace Calderun.Core.Application.Experiences;

/// <summary>The things whose details the floating card can show.</summary>
public enum ContentDetailSourceType
{
    PersonBio,
    SpotlightDescription,
    ExperienceSmallCard,
}

/// <summary>What the floating detail card shows for one source.</summary>
public sealed class ContentDetailData(
    ContentDetailSourceType sourceType,
    string? sourceId,
    string? title,
    string? descriptionNative,
    string? descriptionEnglish,
    int? durationMinutes,
    ExperienceAccessPresentation? access,
    string? primaryAction)
{
    public ContentDetailSourceType SourceType { get; } = sourceType;
    public string SourceId { get; } = sourceId ?? "";
    public string Title { get; } = title ?? "";
    public string DescriptionNative { get; } = descriptionNative ?? "";
    public string DescriptionEnglish { get; } = descriptionEnglish ?? "";
    public int? DurationMinutes { get; } = durationMinutes;
    public ExperienceAccessPresentation? Access { get; } = access;
    public string PrimaryAction { get; } = primaryAction ?? "";

    /// <summary>
    /// Compares type and id, not content: the same id under two types is two sources, while new
    /// text for one source is still the same source. Null never matches.
    /// </summary>
    public bool IsSameSource(ContentDetailData? other) => other?.SourceType == SourceType && other.SourceId == SourceId;
}
