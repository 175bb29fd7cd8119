using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>The flow's state and the experience chosen in it, for parts that follow the story being watched.</summary>
public interface IFlowSelection
{
    event Action<AppState>? StateChanged;

    event Action<ExperienceDefinition>? ExperienceSelected;

    AppState State { get; }

    string SelectedExperienceId { get; }
}
