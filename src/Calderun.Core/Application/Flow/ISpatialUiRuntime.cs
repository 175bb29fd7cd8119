using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Shows the panels that surround a person.</summary>
public interface ISpatialUiRuntime
{
    Task ShowPersonCardAsync(PersonDefinition person, string locale, CancellationToken cancellationToken);

    Task HidePersonCardAsync(CancellationToken cancellationToken);

    Task ShowExperienceCardAsync(ExperienceDefinition experience, string locale, CancellationToken cancellationToken);

    Task HideExperienceCardAsync(CancellationToken cancellationToken);
}

/// <summary>Why the person overview is laid out anew the next time it is shown.</summary>
public enum PersonOverviewLayoutCycleSource
{
    ColdStart,
    ActiveExit,
    NaturalEnd,
}

/// <summary>A spatial UI that wants to know why its next layout happens.</summary>
public interface IPersonOverviewLayoutCycleContext
{
    void SetNextLayoutCycleSource(PersonOverviewLayoutCycleSource source);
}
