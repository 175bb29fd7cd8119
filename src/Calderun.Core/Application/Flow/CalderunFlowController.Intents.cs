using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.Overview;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// What the viewer asks for. An intent that does not fit the state is skipped; one that fails ends back at the person.
public sealed partial class CalderunFlowController
{
    /// <summary>The experience of the current person that a meet will enter; empty when they offer none.</summary>
    public string SelectedExperienceId { get; private set; } = "";

    public Task HandleGestureAsync(GestureEvent gesture, CancellationToken token) =>
        HandleIntentAsync(GestureIntentRouter.Resolve(gesture.Type, State), gesture, token);

    public Task HandleIntentAsync(FlowIntent intent, GestureEvent? gesture, CancellationToken token) =>
        HandleIntentCoreAsync(intent, gesture, PersonOverviewLayoutCycleSource.ActiveExit, token);

    /// <summary>True when the selection changed.</summary>
    public bool SelectExperience(string? experienceId)
    {
        if (State != AppState.PersonActive
            || string.IsNullOrWhiteSpace(experienceId)
            || experienceId == SelectedExperienceId
            || CurrentPerson?.FindExperience(experienceId) is null)
        {
            return false;
        }

        SelectedExperienceId = experienceId;
        return true;
    }

    // The default is the spotlight that the overview shows, so that a meet never enters a film that the person does not offer.
    private void ResetSelectedExperience() =>
        SelectedExperienceId = CurrentPerson is { } person ? OverviewLayoutPolicy.Build(person).Spotlight?.id ?? "" : "";

    private async Task HandleIntentCoreAsync(
        FlowIntent intent, GestureEvent? gesture, PersonOverviewLayoutCycleSource returnLayoutSource, CancellationToken token)
    {
        if (intent == FlowIntent.None)
        {
            return;
        }

        // The entry holds the gate, so the request to abandon it cannot wait its turn.
        if (intent == FlowIntent.ExitStory && State == AppState.TransitionToStory)
        {
            CancelStoryEntry();
            return;
        }

        using var turn = await gate.EnterAsync(token);
        await RecoverOnFailureAsync(
            async () =>
            {
                await CatchUpWithCatalogAsync(keepSelection: intent == FlowIntent.Meet, token);
                await DispatchAsync(intent, gesture, returnLayoutSource, token);
            },
            token);
    }

    private async Task DispatchAsync(
        FlowIntent intent, GestureEvent? gesture, PersonOverviewLayoutCycleSource returnLayoutSource, CancellationToken token)
    {
        switch (intent)
        {
            case FlowIntent.NextPerson or FlowIntent.PreviousPerson when IsMeetingPerson:
                selectFirstWhenDiscoveryArrives = false;
                await ChangePersonAsync(next: intent == FlowIntent.NextPerson, token);
                break;
            case FlowIntent.Meet when IsMeetingPerson:
                selectFirstWhenDiscoveryArrives = false;
                await EnterStoryAsync(gesture, token);
                break;
            case FlowIntent.ExitStory when State == AppState.StoryPlaying:
                await ExitStoryAsync(gesture, returnLayoutSource, token);
                break;
        }
    }
}
