/*
 * Checks a whole manifest, one person, or just the story or transition to be played, and returns
 * the findings as a list instead of throwing. Every content check goes through Collect, which runs
 * one method of a new ContentRules and hands back its Issues, so no findings carry over between
 * calls. Validate runs the envelope check first and stops there if it finds anything. An empty
 * list means that no rule was broken.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Validation;

/// <summary>Lists what is wrong with content records before the flow relies on them; local profiles are checked more strictly.</summary>
public static class ContentManifestValidator
{
    public static IReadOnlyList<ValidationIssue> ValidateManifestEnvelope(ContentManifest? manifest) => manifest switch
    {
        null => [ValidationIssue.Error("$", "Manifest is null.")],
        { persons: null or [] } => [ValidationIssue.Error("persons", "At least one person is required.")],
        _ => [],
    };

    public static IReadOnlyList<ValidationIssue> Validate(ContentManifest? manifest)
    {
        if (ValidateManifestEnvelope(manifest) is [_, ..] envelopeIssues)
        {
            return envelopeIssues;
        }

        // The envelope check has already returned for a null manifest or null persons, so both can
        // be used here.
        return Collect(manifest!.source, rules => rules.CheckPersons(manifest.persons));
    }

    /// <summary>
    /// With playback off, a source other than local profiles is held only to a non-null person with
    /// an id.
    /// </summary>
    public static IReadOnlyList<ValidationIssue> ValidatePersonForOverview(PersonDefinition? person, string? source, string root) =>
        Collect(source, rules => rules.CheckPerson(person, root, withPlayback: false));

    public static IReadOnlyList<ValidationIssue> ValidatePerson(PersonDefinition? person, string? source, string root) =>
        Collect(source, rules => rules.CheckPerson(person, root, withPlayback: true));

    public static IReadOnlyList<ValidationIssue> ValidateStoryForPlayback(StoryDefinition? story, string? source, string path) =>
        Collect(source, rules => rules.CheckStory(story, path));

    public static IReadOnlyList<ValidationIssue> ValidateTransitionForPlayback(
        TransitionDefinition? transition, PortalDefinition? portal, string? source, string path) =>
        Collect(source, rules => rules.CheckTransition(transition, portal, path));

    private static List<ValidationIssue> Collect(string? source, Action<ContentRules> check)
    {
        var rules = new ContentRules(source);
        check(rules);
        return rules.Issues;
    }
}
