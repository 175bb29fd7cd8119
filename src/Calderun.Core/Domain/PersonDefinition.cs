namespace Calderun.Core.Domain;

/// <summary>One person of the catalogue, with the portal they stand in and the stories they tell.</summary>
public sealed class PersonDefinition
{
    public string id = "";
    public string presenceMode = PresenceModes.StereoPortal;
    public LocalizedText name = new();
    public LocalizedText profession = new();
    public LocalizedText location = new();
    public LocalizedText introduction = new();
    public PersonOverviewDefinition overview = new();
    public PortalDefinition portal = new();

    /// <summary>The story of the spotlight experience.</summary>
    public StoryDefinition story = new();
    public List<ExperienceDefinition> experiences = [];
    public TransitionDefinition transition = new();

    public ExperienceDefinition? FindExperience(string? experienceId) =>
        experiences?.Find(experience => experience is not null && experience.id == experienceId);
}

/// <summary>What the overview panels show about a person.</summary>
public sealed class PersonOverviewDefinition
{
    public string avatarReference = "";
    public AuxiliaryImageDefinition avatarMedia = new();
    public string nativeDisplayName = "";

    /// <summary>Stored without the leading "@".</summary>
    public string username = "";
    public string englishNameTag = "";
    public string handle = "";
    public bool regionVisible = true;

    /// <summary>Empty means the first experience.</summary>
    public string spotlightExperienceId = "";
    public string experienceSortMode = ExperienceSortModes.Manual;
    public List<string> orderedExperienceIds = [];
    public PersonOverviewVisualComposition visualComposition = new();
    public bool humanVerified;
    public LocalizedText storyStatus = new();
}

/// <summary>Where the person stands in each eye's portal picture, so that the panels can be composed around them.</summary>
public sealed class PersonOverviewVisualComposition
{
    public float personVisualAnchorLeftNormalizedX = 0.5f;
    public float personVisualAnchorRightNormalizedX = 0.5f;
    public float overviewCompositionOffsetDegrees;

    internal PersonOverviewVisualComposition Copy() => (PersonOverviewVisualComposition)MemberwiseClone();
}
