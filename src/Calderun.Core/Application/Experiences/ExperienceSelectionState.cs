using Calderun.Core.Domain;

namespace Calderun.Core.Application.Experiences;

/// <summary>Which of a person's experiences is selected on the overview; the spotlight until the viewer picks another.</summary>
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
        var samePerson = person.id == PersonId;
        availableIds = [.. (person.experiences ?? []).Select(offered => offered?.id ?? "").Where(id => !string.IsNullOrWhiteSpace(id))];
        PersonId = person.id ?? "";
        SpotlightExperienceId = person.overview?.spotlightExperienceId ?? "";
        if (samePerson && availableIds.Contains(SelectedExperienceId))
        {
            return false;
        }

        SelectedExperienceId = availableIds.Contains(SpotlightExperienceId) ? SpotlightExperienceId : availableIds.FirstOrDefault("");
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

    public bool ResetToSpotlight() => availableIds.Contains(SpotlightExperienceId) && Select(SpotlightExperienceId);

    public ExperienceDefinition? Resolve(PersonDefinition? person) =>
        person?.id == PersonId ? person.FindExperience(SelectedExperienceId) : null;
}
