/*
 * Maps a recognised gesture and the application state to a flow intent through one stateless
 * table. Pairs that are not listed give None, so Meet during StoryPlaying asks for nothing, while
 * Select is accepted in both PersonActive and StoryPlaying.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Interaction;

/// <summary>Says what a gesture asks of the flow in its current state.</summary>
public static class GestureIntentRouter
{
    public static FlowIntent Resolve(SpatialGesture gesture, AppState state) => (gesture, state) switch
    {
        (SpatialGesture.NextPerson, AppState.PersonActive) => FlowIntent.NextPerson,
        (SpatialGesture.PreviousPerson, AppState.PersonActive) => FlowIntent.PreviousPerson,
        (SpatialGesture.Meet, AppState.PersonActive) => FlowIntent.Meet,
        (SpatialGesture.ExitStory, AppState.StoryPlaying) => FlowIntent.ExitStory,
        (SpatialGesture.Select, AppState.PersonActive or AppState.StoryPlaying) => FlowIntent.SelectExperience,
        _ => FlowIntent.None,
    };
}
