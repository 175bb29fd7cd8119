using Calderun.Core.Domain;

namespace Calderun.Core.Application.Experiences;

/// <summary>Turns a selected experience into the story that is played for it.</summary>
public static class ExperienceStoryProjection
{
    /// <summary>Falls back on the person's own story when they have no such experience.</summary>
    public static StoryDefinition? Resolve(PersonDefinition person, string? selectedExperienceId)
    {
        ArgumentNullException.ThrowIfNull(person);
        var experience = person.FindExperience(selectedExperienceId);
        if (experience is null || (person.story is not null && person.story.id == experience.id))
        {
            return person.story;
        }

        return new StoryDefinition
        {
            id = experience.id,
            title = new LocalizedText { zh = experience.title?.zh ?? "", en = experience.title?.en ?? "" },
            media = experience.media,
            durationSeconds = Math.Max(0, experience.durationMinutes) * 60f,
        };
    }
}
