/*
 * Turns a person's experiences into the overview's layout: one spotlight, a row of small cards and
 * the full ordered list. Build filters with IsVisible, sorts with Order, then takes the spotlight
 * and the cards out of that one list, and the result derives its counts from it. Page and
 * PageCount cut the same list into library pages, so they need a result of Build.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Overview;

/// <summary>Which of a person's experiences the overview shows, and where.</summary>
public sealed record PersonOverviewLayoutResult(
    ExperienceDefinition? Spotlight, IReadOnlyList<ExperienceDefinition> SmallCards, IReadOnlyList<ExperienceDefinition> AllExperiences)
{
    public int PublishedCount => AllExperiences.Count;

    /// <summary>
    /// The extra 1 is the spotlight: 10 published leave 10 - 7 - 1 = 2, while 8 or fewer leave
    /// none.
    /// </summary>
    public int RemainingCount => Math.Max(0, PublishedCount - OverviewLayoutPolicy.MaximumSmallCards - 1);

    public bool ShowViewAll => RemainingCount > 0;

    public int VisibleObjectCount => (Spotlight is null ? 0 : 1) + SmallCards.Count + (ShowViewAll ? 1 : 0);
}

/// <summary>Chooses a person's spotlight, small cards and library pages.</summary>
public static class OverviewLayoutPolicy
{
    /// <summary>
    /// Also the size of a library page.
    /// </summary>
    public const int MaximumSmallCards = 7;
    public const int MaximumVisibleObjects = 9;

    public static PersonOverviewLayoutResult Build(PersonDefinition person)
    {
        ArgumentNullException.ThrowIfNull(person);
        var overview = person.overview ?? new PersonOverviewDefinition();
        var ordered = Order((person.experiences ?? []).Where(IsVisible), overview).ToList();
        // A spotlight id that is missing or belongs to a hidden experience falls back to the first
        // in order, so this is null only when nothing is visible.
        var spotlight = ordered.Find(experience => experience.id == overview.spotlightExperienceId) ?? ordered.FirstOrDefault();
        return new(spotlight, [.. ordered.Where(experience => experience != spotlight).Take(MaximumSmallCards)], ordered);
    }

    public static bool IsVisible(ExperienceDefinition? experience) =>
        !string.IsNullOrWhiteSpace(experience?.id)
        && !LocalizedText.IsBlank(experience.title)
        && !ExperiencePublicationStates.Unpublished.Equals(experience.publicationState, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A negative index reads as the first page, and one past the end gives an empty page.
    /// </summary>
    public static IReadOnlyList<ExperienceDefinition> Page(PersonOverviewLayoutResult layout, int pageIndex) =>
        layout.AllExperiences.Chunk(MaximumSmallCards).ElementAtOrDefault(Math.Max(0, pageIndex)) ?? [];

    /// <summary>
    /// Rounds up, so 15 experiences need (15 + 6) / 7 = 3 pages; an empty list still counts as one.
    /// </summary>
    public static int PageCount(PersonOverviewLayoutResult layout) =>
        Math.Max(1, (layout.PublishedCount + MaximumSmallCards - 1) / MaximumSmallCards);

    // Both sorts are stable, so ties keep the order of the person's list.
    private static IEnumerable<ExperienceDefinition> Order(IEnumerable<ExperienceDefinition> visible, PersonOverviewDefinition overview) =>
        ExperienceSortModes.NewestFirst.Equals(overview.experienceSortMode, StringComparison.OrdinalIgnoreCase)
            ? visible.OrderByDescending(PublicationTime).ThenBy(experience => experience.displayOrder)
            : visible.OrderBy(
                experience => overview.orderedExperienceIds?.IndexOf(experience.id) is >= 0 and var rank ? rank : int.MaxValue);

    /// <summary>
    /// An unreadable date counts as the oldest, which puts it last under newest-first.
    /// </summary>
    private static DateTimeOffset PublicationTime(ExperienceDefinition experience) =>
        ContractText.TryParseUtc(experience.publishedAtIso8601, out var time) ? time : DateTimeOffset.MinValue;
}
