using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.Transitions;

/// <summary>The plain way into and out of a story: fade out, swap, fade in.</summary>
public sealed class FadeTransitionDirector : OcclusionDirector
{
    /// <summary>The seconds that each fade takes when the person's transition has no duration to speak of.</summary>
    public float FallbackHalfDuration { get; set; } = 0.18f;

    public override Task EnterStoryAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken) =>
        FadeThroughAsync(context, commitAtOcclusion, cancellationToken);

    public override Task ExitStoryAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken) =>
        FadeThroughAsync(context, commitAtOcclusion, cancellationToken);

    private async Task FadeThroughAsync(TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(commitAtOcclusion);
        if (!HasOcclusion)
        {
            await commitAtOcclusion(token);
            return;
        }

        var half = context.Person.transition.durationMs / 2000f;
        var seconds = half > 0.01f ? half : FallbackHalfDuration;
        try
        {
            await FadeAsync(1, seconds, TransitionEasings.Linear, token);
            await commitAtOcclusion(token);
            await FadeAsync(0, seconds, TransitionEasings.Linear, token);
        }
        finally
        {
            Opacity = 0;
        }
    }
}
