using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Out of a story, because the viewer asked or because it ended.
public sealed partial class CalderunFlowController
{
    /// <summary>
    /// How long the way out waits for the portal to come back before the story goes. A portal that is slower, as on a busy device or
    /// behind a slow network, goes on coming while the person is back, instead of holding the way out and every intent behind it for
    /// as long as its own time-outs allow.
    /// </summary>
    public static readonly TimeSpan PortalReturnPatience = TimeSpan.FromSeconds(3);

    public Task NotifyStoryCompletedAsync(CancellationToken token) =>
        HandleIntentCoreAsync(FlowIntent.ExitStory, gesture: null, PersonOverviewLayoutCycleSource.NaturalEnd, token);

    private void OnStoryPlaybackCompleted()
    {
        // In portal viewing, its own controller decides what follows a clip.
        if (!portalViewing && State == AppState.StoryPlaying)
        {
            _ = LeaveFinishedStoryAsync();
        }
    }

    private async Task LeaveFinishedStoryAsync()
    {
        try
        {
            await NotifyStoryCompletedAsync(CancellationToken.None);
        }
        catch (Exception failure)
        {
            log.Absorbed(FlowTasks.StepFault, "story_completed", failure);
            await FlowTasks.TryAsync(() => RecoverToPersonAsync(CancellationToken.None), log, "person_recovery");
        }
    }

    private async Task ExitStoryAsync(GestureEvent? gesture, PersonOverviewLayoutCycleSource returnLayoutSource, CancellationToken token)
    {
        SetState(AppState.TransitionToPerson);
        var commit = new SingleCommit("exit Story");
        await transitions.ExitStoryAsync(
            new TransitionContext(Catalog.Current, gesture),
            commitToken => commit.TryBegin() ? SwapStoryForPortalAsync(commitToken, token) : Task.CompletedTask,
            token);
        commit.RequireExactlyOneCommit();
        SetNextOverviewLayoutCycle(returnLayoutSource);
        await ShowPersonCardAsync(token);
        SetState(AppState.PersonActive);
    }

    private async Task SwapStoryForPortalAsync(CancellationToken token, CancellationToken exitToken)
    {
        await story.PauseAsync(token);
        await passthrough.SetEnabledAsync(true, token);
        await RequestBoundarySuppressionAsync(true, token);
        if (IsCatalogBrowseActive)
        {
            await HideAndStopStoryAsync(token);
            RestoreBrowseReturnSelection();
            ApplyPendingManifest();
        }
        else if (StoryNeedsExclusiveDecoder || story is IStoryPresentationHandoffRuntime { RequiresExclusivePresenceReturn: true })
        {
            await HideAndStopStoryAsync(token).ThenCheck(token);
            await BringBackPortalAsync(exitToken);
        }
        else
        {
            await BringBackPortalAsync(exitToken);
            await HideAndStopStoryAsync(token);
        }
    }

    // The show outlives the commit when it is slow, so it runs under the exit's own token.
    private Task BringBackPortalAsync(CancellationToken exitToken) => portalShow.StartAndAwaitAsync(
        showToken => presence.ShowAsync(Catalog.Current, showToken), PortalReturnPatience, clock, exitToken);

    private async Task HideAndStopStoryAsync(CancellationToken token)
    {
        await story.SetVisibleAsync(false, token);
        await story.StopAsync(token);
    }
}
