namespace Calderun.Core.Domain;

/// <summary>Where the headset application is in its flow.</summary>
public enum AppState
{
    Boot,
    PassthroughDiscovery,
    PersonTransition,
    PersonActive,
    TransitionToStory,
    StoryPlaying,
    ExperienceView,
    TransitionToPerson,
    Faulted,
}

/// <summary>What the viewer asks the flow to do.</summary>
public enum FlowIntent
{
    None,
    NextPerson,
    PreviousPerson,
    Meet,
    ExitStory,
    SelectExperience,
}
