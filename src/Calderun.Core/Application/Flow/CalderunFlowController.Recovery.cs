using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Whatever went wrong, the viewer ends up facing the current person in passthrough, even if the ports keep failing.
public sealed partial class CalderunFlowController
{
    /// <summary>True when the operation succeeded; otherwise the viewer is back at the person and the failure has been reported.</summary>
    private async Task<bool> RecoverOnFailureAsync(Func<Task> operation, CancellationToken token)
    {
        try
        {
            await operation();
            return true;
        }
        catch (Exception failure) when (!failure.IsCancellationOf(token))
        {
            await RecoverToPersonAsync(token);
            Report(failure);
            return false;
        }
    }

    /// <summary>Runs a step that may fail without harm, reporting its failure.</summary>
    private async Task RunRecoverableAsync(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            Report(failure);
        }
    }

    private async Task RecoverToPersonAsync(CancellationToken token)
    {
        // After shutdown the scene is going away, and showing a person would start a decoder that nobody stops.
        if (gate.IsClosed)
        {
            return;
        }

        await ClearStoryAsync(token);
        await FlowTasks.TryAsync(() => RequestBoundarySuppressionAsync(true, token), log, "boundary_suppression");
        RestoreBrowseReturnSelection();
        ApplyPendingManifest();
        await FlowTasks.TryAsync(() => ShowCurrentPersonAsync(token), log, "person_show");
        SetState(AppState.PersonActive);
    }

    // The transition has not started, so the portal and the card are still in place, unless they had yet to appear.
    private async Task RecoverFromStoryPrepareFailureAsync(StoryEntry entry, CancellationToken token)
    {
        await ClearStoryAsync(token);
        await RequestBoundarySuppressionAsync(true, token);
        RestoreBrowseReturnSelection();
        if (ApplyPendingManifest() || entry.InterruptedShow)
        {
            await ShowCurrentPersonAsync(token);
        }

        SetState(AppState.PersonActive);
    }

    private async Task ClearStoryAsync(CancellationToken token)
    {
        await FlowTasks.TryAsync(() => story.StopAsync(token), log, "story_stop");
        await FlowTasks.TryAsync(() => story.SetVisibleAsync(false, token), log, "story_hide");
        await FlowTasks.TryAsync(() => passthrough.SetEnabledAsync(true, token), log, "passthrough_enable");
    }
}
