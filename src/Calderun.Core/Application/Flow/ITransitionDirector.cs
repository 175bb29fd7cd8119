using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Swaps what is on show; invoked exactly once, while the view is fully occluded.</summary>
public delegate Task TransitionCommit(CancellationToken cancellationToken);

/// <summary>Animates the way into and out of a story, awaiting the commit before it reveals the view again.</summary>
public interface ITransitionDirector
{
    Task EnterStoryAsync(TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken);

    Task ExitStoryAsync(TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken);
}

/// <summary>The person whose portal a transition leaves or returns to, and the gesture that began it, if any.</summary>
public sealed class TransitionContext(PersonDefinition person, GestureEvent? gesture)
{
    public PersonDefinition Person { get; } = person ?? throw new ArgumentNullException(nameof(person));

    public GestureEvent? Gesture { get; } = gesture;

    public string Profile => Person.transition.profile;
}
