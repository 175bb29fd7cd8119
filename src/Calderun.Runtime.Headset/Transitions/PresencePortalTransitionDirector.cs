/*
 * Moves between portal and story with a surface that covers the view during the swap. Entering
 * opens the portal, covers the view, commits, resets the portal and uncovers; leaving covers,
 * commits, puts the portal fully open and shrinks it while uncovering. RunAsync checks what is
 * needed and bundles it in a Passage for either direction. If a step throws or is cancelled, it
 * uncovers the view, tries to close the portal and passes the exception on.
 */
using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Geometry;
using Calderun.Core.Domain;
using static System.FormattableString;

namespace Calderun.Runtime.Headset.Transitions;

/// <summary>Opens the person's portal around the viewer on the way into a story, and closes it again on the way back.</summary>
public sealed class PresencePortalTransitionDirector : OcclusionDirector
{
    public IPresenceTransitionRuntime? PresenceRuntime { get; set; }

    public override Task EnterStoryAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken) =>
        RunAsync(context, commitAtOcclusion, EnterAsync, cancellationToken);

    public override Task ExitStoryAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken) =>
        RunAsync(context, commitAtOcclusion, ExitAsync, cancellationToken);

    protected override void OnCreate()
    {
        // The base call must come first, since it clears the canvas through the reference dropped
        // below. From then on HasOcclusion rests on the renderer, unless a canvas is assigned
        // again.
        base.OnCreate();
        OcclusionCanvas?.Node.SetActive(false);
        OcclusionCanvas = null;
    }

    /// <summary>
    /// Never zero, because AnimateAsync takes no step at all for zero seconds, and the final step
    /// that brings portal and opacity to their end would be missing.
    /// </summary>
    private static float Seconds(int milliseconds) => Math.Max(milliseconds / 1000f, 0.01f);

    private async Task RunAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, Func<Passage, Task> direct, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commitAtOcclusion);
        var portal = PresenceRuntime ?? throw new InvalidOperationException("Presence Portal transition runtime is not assigned.");
        // Checked before the portal moves or anything is committed; FadeTransitionDirector, by
        // contrast, commits without a cover.
        if (!HasOcclusion)
        {
            throw new InvalidOperationException("A safety occlusion renderer is required for Portal transitions.");
        }

        var passage = new Passage(portal, context.Person, commitAtOcclusion, token);
        try
        {
            await direct(passage);
        }
        catch
        {
            // Comes before the portal is closed, so that the viewer is not left behind the cover
            // if closing takes long or fails.
            Opacity = 0;
            // A failure while closing is suppressed, so that the caller gets the exception that
            // stopped the transition. Closing uses the same token, which may already be cancelled.
            await CloseQuietlyAsync().ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext
                | ConfigureAwaitOptions.SuppressThrowing);
            throw;
        }

        // The async wrapper turns an exception that the portal throws directly into a failed task,
        // which the await above can then suppress.
        async Task CloseQuietlyAsync() => await passage.OpenAsync(0);
    }

    private async Task EnterAsync(Passage passage)
    {
        const string Direction = "EnterStory";
        var transition = passage.Transition;
        LogBegin(Direction, passage, Invariant($" coverage={transition.maximumHorizontalFov:F1}x{transition.maximumVerticalFov:F1}"));
        Opacity = 0;
        // Starts from rest, whatever state an earlier transition left the portal in.
        await passage.OpenAsync(0);
        await AnimateAsync(Seconds(transition.durationMs), transition.easing, ExpandAsync, passage.Token);
        await CommitAsync(Direction, passage);

        // Unseen, the portal returns to rest, so that the next show and the way back start from there.
        await passage.OpenAsync(0);
        await FadeOcclusionAsync(0, passage);
        LogComplete(Direction, passage);

        async Task ExpandAsync(float progress)
        {
            await passage.OpenAsync(progress);
            // The cover waits for the last part of the opening. With an occlusionStart of 0.8 it
            // is clear up to progress 0.8, has the easing's halfway value at 0.9 and is full at 1.
            // The progress is already eased, so the easing shapes the cover twice.
            Opacity = TransitionEasing.Evaluate(transition.easing, Scalar.InverseLerp(transition.occlusionStart, 1, progress));
        }
    }

    private async Task ExitAsync(Passage passage)
    {
        const string Direction = "ExitStory";
        LogBegin(Direction, passage);
        await FadeOcclusionAsync(1, passage);
        await CommitAsync(Direction, passage);
        // Done behind the full cover, because the portal jumps from rest to fully open, where
        // ShrinkAsync takes over.
        await passage.OpenAsync(1);
        await AnimateAsync(Seconds(passage.Transition.durationMs), passage.Transition.easing, ShrinkAsync, passage.Token);
        LogComplete(Direction, passage);

        async Task ShrinkAsync(float progress)
        {
            await passage.OpenAsync(1 - progress);
            Opacity = 1 - progress;
        }
    }

    private Task CommitAsync(string direction, Passage passage)
    {
        // Forces the full cover rather than relying on the preceding animation to end at exactly
        // 1, so that the swap is not seen.
        Opacity = 1;
        Host.Log.Info($"QORV_PHASE04_COMMIT direction={direction} count=1 person={passage.Person.id}");
        return passage.Commit(passage.Token);
    }

    /// <summary>
    /// Fades from the present opacity, so a cover that is already partly there does not jump.
    /// </summary>
    private Task FadeOcclusionAsync(float target, Passage passage) =>
        FadeAsync(target, Seconds(passage.Transition.occlusionDurationMs), TransitionEasings.EaseInOutCubic, passage.Token);

    private void LogBegin(string direction, Passage passage, string details = "") =>
        Host.Log.Info($"QORV_PHASE04_TRANSITION_BEGIN direction={direction} person={passage.Person.id} "
            + $"durationMs={passage.Transition.durationMs} easing={passage.Transition.easing}{details}");

    private void LogComplete(string direction, Passage passage) =>
        Host.Log.Info($"QORV_PHASE04_TRANSITION_COMPLETE direction={direction} person={passage.Person.id}");

    /// <summary>
    /// Fixes the portal, person and token for one run, so that assigning another PresenceRuntime
    /// midway does not split it between two portals.
    /// </summary>
    private sealed record Passage(
        IPresenceTransitionRuntime Portal, PersonDefinition Person, TransitionCommit Commit, CancellationToken Token)
    {
        public TransitionDefinition Transition => Person.transition;

        public Task OpenAsync(float progress) => Portal.SetTransitionProgressAsync(Transition, progress, Token);
    }
}
