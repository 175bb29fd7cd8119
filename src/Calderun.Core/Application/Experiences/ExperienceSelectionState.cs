/*
 * Holds the selection as an id, checked against the experiences that the overview layout gives for
 * the bound person. BindPerson must come first, since Select throws for an id outside that list
 * and the list starts empty. Resolve later turns the id back into an experience.
 */
using Calderun.Core.Application.Overview;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Experiences;

/// <summary>Which of a person's visible experiences is selected on the overview; the spotlight until the viewer picks another.</summary>
public sealed class ExperienceSelectionState
{
    private List<string> availableIds = [];

    public string PersonId { get; private set; } = "";

    public string SpotlightExperienceId { get; private set; } = "";

    public string SelectedExperienceId { get; private set; } = "";

    /// <summary>True when the selection was made anew, false when the same person still has the selected experience.</summary>
    public bool BindPerson(PersonDefinition person)
    {
        ArgumentNullException.ThrowIfNull(person);
        // Has to be read before PersonId is overwritten below.
        var samePerson = person.id == PersonId;
        var layout = OverviewLayoutPolicy.Build(person);
        var shownSpotlightId = layout.Spotlight?.id ?? "";
        availableIds = [.. layout.AllExperiences.Select(experience => experience.id)];
        PersonId = person.id ?? "";
        // Stays empty when the person names no spotlight, even if the layout chose one. That one
        // is still selected initially, but ResetToSpotlight does not return to it.
        SpotlightExperienceId = string.IsNullOrWhiteSpace(person.overview?.spotlightExperienceId) ? "" : shownSpotlightId;
        if (samePerson && availableIds.Contains(SelectedExperienceId))
        {
            return false;
        }

        SelectedExperienceId = shownSpotlightId;
        return true;
    }

    /// <summary>True when the selection changed.</summary>
    public bool Select(string experienceId)
    {
        if (string.IsNullOrWhiteSpace(experienceId))
        {
            throw new ArgumentException("Experience selection requires a non-empty id.", nameof(experienceId));
        }

        if (!availableIds.Contains(experienceId))
        {
            throw new ArgumentOutOfRangeException(
                nameof(experienceId), experienceId, "Experience is not available for the current Person.");
        }

        var changed = experienceId != SelectedExperienceId;
        SelectedExperienceId = experienceId;
        return changed;
    }

    /// <summary>
    /// The membership test comes first because Select throws for an unavailable id. False also
    /// means that the spotlight was already selected.
    /// </summary>
    public bool ResetToSpotlight() => availableIds.Contains(SpotlightExperienceId) && Select(SpotlightExperienceId);

    /// <summary>
    /// Another person gives null, so an id chosen for one is not looked up in another.
    /// </summary>
    public ExperienceDefinition? Resolve(PersonDefinition? person) =>
        person?.id == PersonId ? person.FindExperience(SelectedExperienceId) : null;
}
