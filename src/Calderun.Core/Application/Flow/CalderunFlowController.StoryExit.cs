using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Out of a story, because the viewer asked or because it ended.
public sealed partial class CalderunFlowController
{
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
        catch (Exception)
        {
            await RecoverToPersonAsync(CancellationToken.None).IgnoringFailure();
        }
    }

    private async Task ExitStoryAsync(GestureEvent? gesture, PersonOverviewLayoutCycleSource returnLayoutSource, CancellationToken token)
    {
        SetState(AppState.TransitionToPerson);
        var commit = new SingleCommit("exit Story");
        await transitions.ExitStoryAsync(
            new TransitionContext(Catalog.Current, gesture),
            commitToken => commit.TryBegin() ? SwapStoryForPortalAsync(commitToken) : Task.CompletedTask,
            token);
        commit.RequireExactlyOneCommit();
        SetNextOverviewLayoutCycle(returnLayoutSource);
        await ShowPersonCardAsync(token);
        SetState(AppState.PersonActive);
    }

    private async Task SwapStoryForPortalAsync(CancellationToken token)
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
            await presence.ShowAsync(Catalog.Current, token);
        }
        else
        {
            await presence.ShowAsync(Catalog.Current, token);
            await HideAndStopStoryAsync(token);
        }
    }

    private async Task HideAndStopStoryAsync(CancellationToken token)
    {
        await story.SetVisibleAsync(false, token);
        await story.StopAsync(token);
    }
}
