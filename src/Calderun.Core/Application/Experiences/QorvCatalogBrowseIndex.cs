using System.Text;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Experiences;

/// <summary>A searchable list of one manifest's displayable experiences, newest first.</summary>
public sealed class QorvCatalogBrowseIndex
{
    public const int PageSize = 6;
    public const int QueryLimit = 128;

    private readonly Work[] works;

    public QorvCatalogBrowseIndex(IEnumerable<PersonDefinition>? persons)
    {
        Persons = [.. (persons ?? []).Where(person => !string.IsNullOrWhiteSpace(person?.id))];
        works =
        [
            .. Persons
                .SelectMany(person => (person.experiences ?? []).Where(IsDisplayable), (person, experience) => new Work(person, experience))
                .DistinctBy(work => work.Experience.id)
                .OrderByDescending(work => work.PublishedAt)
                .ThenBy(work => work.Experience.id, StringComparer.Ordinal),
        ];
    }

    /// <summary>Every person in source order, with or without works.</summary>
    public IReadOnlyList<PersonDefinition> Persons { get; }

    public static bool IsDisplayable(ExperienceDefinition? experience) =>
        experience is { developmentPlaceholder: false, publicationState: ExperiencePublicationStates.Published }
        && !string.IsNullOrWhiteSpace(experience.id)
        && !LocalizedText.IsBlank(experience.title);

    public static int PageCount(int count) => (count + PageSize - 1) / PageSize;

    public static int ClampPage(int page, int count) => Math.Clamp(page, 0, Math.Max(0, PageCount(count) - 1));

    /// <summary>The works, of one person or of all, whose title or person's name contains the query.</summary>
    public Work[] Filter(string? query, string? personId = null)
    {
        var needle = Normalize(query?.Trim());
        return Array.FindAll(works, work =>
            (string.IsNullOrEmpty(personId) || work.Person.id == personId)
            && work.Searchable.Contains(needle, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Whether a text, such as a person's name, holds the query as the works' texts are searched.</summary>
    public static bool Matches(string? text, string query) =>
        Normalize(text).Contains(Normalize(query.Trim()), StringComparison.OrdinalIgnoreCase);

    public PersonDefinition[] NewestPeople(IReadOnlyDictionary<string, DateTimeOffset?>? firstPublishedTimes) =>
    [
        .. Persons
            .OrderByDescending(person => firstPublishedTimes?.GetValueOrDefault(person.id))
            .ThenBy(person => person.id, StringComparer.Ordinal),
    ];

    /// <summary>Compatibility folding, which lets the full-width letters and signs of a Chinese keyboard find ordinary ones.</summary>
    public static string Normalize(string? text)
    {
        try
        {
            return text?.Normalize(NormalizationForm.FormKC) ?? "";
        }
        catch (ArgumentException)
        {
            return text!;
        }
    }

    /// <summary>One indexed experience with the person who owns it.</summary>
    public sealed class Work
    {
        internal Work(PersonDefinition person, ExperienceDefinition experience)
        {
            Person = person;
            Experience = experience;
            string?[] texts =
            [
                person.name?.zh, person.name?.en, person.overview?.nativeDisplayName, person.overview?.username,
                experience.title.zh, experience.title.en,
            ];
            Searchable = string.Join('\n', texts.Select(Normalize));

            var published = experience.publishedAtIso8601;
            if (published?.Contains('T') == true && ContractText.TryParseUtc(published, out var time))
            {
                PublishedAt = time;
            }
        }

        public PersonDefinition Person { get; }

        public ExperienceDefinition Experience { get; }

        public string Searchable { get; }

        public DateTimeOffset? PublishedAt { get; }
    }
}
