/*
 * Applies the rules for persons, overviews and experiences, and gathers the findings of one run in
 * Issues. CheckPersons walks a list and calls CheckPerson for each entry, which goes on to the
 * playback rules if asked and to the overview and experience rules for local profiles. Require and
 * Report only record a breach, so a run continues and can list many findings at once. The source
 * given to the constructor fixes how strict the run is. Issues is never cleared here, so a
 * separate run needs its own instance.
 */
using Calderun.Core.Application.People;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Validation;

/// <summary>The rules for persons and their overviews, and the findings of one run over them.</summary>
internal sealed partial class ContentRules(string? source)
{
    /// <summary>
    /// Compared without regard to case; a null or unknown source counts as not local and gets the
    /// looser rules.
    /// </summary>
    private readonly bool isLocalProfile = IsOneOf(source, ContentSources.LocalPersonProfiles);

    public List<ValidationIssue> Issues { get; } = [];

    public void CheckPersons(IEnumerable<PersonDefinition?> persons)
    {
        // Ids that differ only in case are duplicates: after "Ana", a later "ana" is reported, at
        // the index of the later one.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (index, person) in persons.Index())
        {
            var root = $"persons[{index}]";
            // The blank test comes first so that missing ids are not also reported as duplicates
            // of each other; CheckPerson reports them as missing.
            Require(IsBlank(person?.id) || seen.Add(person!.id), root + ".id", "Person id must be unique.");
            CheckPerson(person, root, withPlayback: true);
        }
    }

    public void CheckPerson(PersonDefinition? person, string root, bool withPlayback)
    {
        if (person is null)
        {
            Report(root, "Person is null.");
            return;
        }

        Require(!IsBlank(person.id), root + ".id", "Person id is required.");
        Require(
            !isLocalProfile || IsOneOf(person.presenceMode, PresenceModes.StereoPortal),
            root + ".presenceMode", "Presence mode must be STEREO_PORTAL.");
        if (withPlayback)
        {
            CheckPortal(person.portal, root + ".portal");
            CheckStory(person.story, root + ".story");
            CheckTransition(person.transition, person.portal, root + ".transition");
        }

        if (isLocalProfile)
        {
            // A missing overview is checked as a newly made one, so its unfilled fields are
            // reported one by one. Missing experiences count as an empty list, which breaks no
            // rule.
            CheckOverview(person.overview ?? new(), root + ".overview");
            CheckExperiences(person.experiences ?? [], root + ".experiences");
        }
    }

    private static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    private static bool IsOneOf(string? text, params string[] names) => names.Contains(text, StringComparer.OrdinalIgnoreCase);

    private void CheckOverview(PersonOverviewDefinition overview, string path)
    {
        Require(!IsBlank(overview.nativeDisplayName), path + ".nativeDisplayName", "Creator-authored native display name is required.");
        // The formatted username is what must not be blank, so raw text that formats to nothing is
        // refused too.
        Require(!IsBlank(PersonIdentityPolicy.FormatUsername(overview.username)), path + ".username", "Unique username is required.");
        Require(
            IsOneOf(overview.experienceSortMode, ExperienceSortModes.Manual, ExperienceSortModes.NewestFirst),
            path + ".experienceSortMode", "Experience sort mode must be MANUAL or NEWEST_FIRST.");
        CheckComposition(overview.visualComposition ?? new(), path + ".visualComposition");
    }

    /// <summary>
    /// These patterns state the allowed range, so a value that is not a number is refused, unlike
    /// in the portal range helpers. Both ends are allowed: 0, 1, -30 and 30 all pass.
    /// </summary>
    private void CheckComposition(PersonOverviewVisualComposition composition, string path)
    {
        Require(
            composition.personVisualAnchorLeftNormalizedX is >= 0 and <= 1,
            path + ".personVisualAnchorLeftNormalizedX", "Left-eye authored Person visual anchor must be normalized to [0,1].");
        Require(
            composition.personVisualAnchorRightNormalizedX is >= 0 and <= 1,
            path + ".personVisualAnchorRightNormalizedX", "Right-eye authored Person visual anchor must be normalized to [0,1].");
        Require(
            composition.overviewCompositionOffsetDegrees is >= -30 and <= 30,
            path + ".overviewCompositionOffsetDegrees", "Overview composition offset must be finite and within [-30,30] degrees.");
    }

    private void CheckExperiences(IEnumerable<ExperienceDefinition?> experiences, string listPath)
    {
        // The set is made anew for each call, so two persons may use the same experience id, but
        // one person may not use it twice.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (index, experience) in experiences.Index())
        {
            var path = $"{listPath}[{index}]";
            if (experience is null)
            {
                Report(path, "Experience is null.");
                // Later entries are still checked, and their index in the path stays their place
                // in the list.
                continue;
            }

            Require(!IsBlank(experience.id), path + ".id", "Experience id is required.");
            Require(IsBlank(experience.id) || seen.Add(experience.id), path + ".id", "Experience id must be unique per person.");
            Require(!LocalizedText.IsBlank(experience.title), path + ".title", "Experience title is required.");
            CheckOffer(experience, path);
        }
    }

    private void CheckOffer(ExperienceDefinition experience, string path)
    {
        var isPaid = IsOneOf(experience.accessType, ExperienceAccessTypes.Paid);
        Require(
            isPaid || IsOneOf(experience.accessType, ExperienceAccessTypes.Free),
            path + ".accessType", "Experience access type must be FREE or PAID.");
        // Price and currency matter only for paid access. A paid price that is missing or 0 is
        // reported, while a price on a free experience is not looked at here.
        Require(
            !isPaid || (experience.priceMinorUnits > 0 && !IsBlank(experience.currencyCode)),
            path + ".price", "Paid Experience requires positive minor units and a currency code.");
        Require(
            IsOneOf(experience.publicationState, ExperiencePublicationStates.Published, ExperiencePublicationStates.Unpublished),
            path + ".publicationState", "Publication state must be PUBLISHED or UNPUBLISHED.");
    }

    /// <summary>
    /// Does not stop the caller when the rule fails, so code that goes on to use a checked value
    /// must guard against null itself.
    /// </summary>
    private void Require(bool holds, string path, string message)
    {
        if (!holds)
        {
            Report(path, message);
        }
    }

    private void Report(string path, string message) => Issues.Add(ValidationIssue.Error(path, message));
}
