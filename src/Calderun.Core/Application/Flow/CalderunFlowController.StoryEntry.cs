using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Validation;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// Into a story: it is prepared while the portal still shows, and swapped in while the transition hides the view.
public sealed partial class CalderunFlowController
{
    public const int StoryEntryBudgetMilliseconds = 60_000;

    private StoryEntry? runningEntry;

    private bool StoryNeedsExclusiveDecoder => story is IExclusiveStoryDecoderRuntime { RequiresExclusiveDecoder: true };

    private void CancelStoryEntry() => runningEntry?.Abandon();

    /// <summary>
    /// Gives up the story that is being prepared, once the viewer has been told that it did not start, so that it cannot start
    /// behind that failure: the flow returns to the person, from where the story may be entered again. True when it gave up; the
    /// caller then reports why, for the flow raises no <see cref="RecoverableError"/> for a failure that it did not meet itself.
    /// </summary>
    public bool GiveUpStoryPreparation() => runningEntry?.GiveUp() == true;

    /// <summary>Ends in the story or back at the person, and answers the failure that it reported, if any.</summary>
    private async Task<Exception?> EnterStoryAsync(GestureEvent? gesture, CancellationToken token)
    {
        using var entry = runningEntry = new StoryEntry(TimeSpan.FromMilliseconds(StoryEntryBudgetMilliseconds), clock, log, token);
        try
        {
            SetState(AppState.TransitionToStory);
            await RunEntryAsync(entry, gesture);
            return null;
        }
        catch (Exception failure) when (!failure.IsCancellationOf(token))
        {
            return await RecoverFromEntryAsync(entry, failure, token);
        }
        finally
        {
            runningEntry = null;
        }
    }

    private async Task RunEntryAsync(StoryEntry entry, GestureEvent? gesture)
    {
        var token = entry.Token;
        entry.InterruptedShow = portalShow.IsRunning || cardShow.IsRunning;
        await StopBackgroundShowsAsync().ThenCheck(token);
        var definition = ResolvePlayableStory();
        var exclusive = StoryNeedsExclusiveDecoder;
        if (!exclusive)
        {
            await story.PrepareAsync(definition, token).ThenCheck(token);
        }

        entry.TransitionStarted = true;
        await ui.HidePersonCardAsync(token).ThenCheck(token);
        var commit = new SingleCommit(exclusive ? "enter exclusive Story" : "enter Story");
        await transitions.EnterStoryAsync(new TransitionContext(Catalog.Current, gesture), CommitAsync, token).ThenCheck(token);
        commit.RequireExactlyOneCommit();
        SetState(AppState.StoryPlaying);

        async Task CommitAsync(CancellationToken commitToken)
        {
            token.ThrowIfCancellationRequested();
            commitToken.ThrowIfCancellationRequested();
            if (commit.TryBegin())
            {
                await SwapPortalForStoryAsync(unprepared: exclusive ? definition : null, token, commitToken);
            }
        }
    }

    private StoryDefinition ResolvePlayableStory()
    {
        var person = Catalog.Current;
        var definition = ExperienceStoryProjection.Resolve(person, SelectedExperienceId);
        var failure = ContentManifestValidator.ValidateStoryForPlayback(definition, CatalogSource, "story")
            .Concat(ContentManifestValidator.ValidateTransitionForPlayback(person.transition, person.portal, CatalogSource, "transition"))
            .ToFailure("Story presentation is unavailable.");
        return failure is null ? definition! : throw failure;
    }

    // A story that needs the portal's decoder waits for the portal to go; any other is playing before it does.
    private async Task SwapPortalForStoryAsync(StoryDefinition? unprepared, CancellationToken entryToken, CancellationToken token)
    {
        await RequestBoundarySuppressionAsync(false, token).ThenCheck(entryToken);
        if (unprepared is not null)
        {
            await presence.HideAsync(token).ThenCheck(token);
            await story.PrepareAsync(unprepared, token).ThenCheck(entryToken);
            await ShowAndPlayStoryAsync(entryToken, token);
        }
        else if (!IsCatalogBrowseActive && story is IStoryPresentationHandoffRuntime { RequiresForegroundDecoderHandoff: true } handoff)
        {
            await presence.HideAsync(token).ThenCheck(entryToken);
            await handoff.CompleteForegroundDecoderHandoffAsync(token).ThenCheck(entryToken);
            await ShowAndPlayStoryAsync(entryToken, token);
        }
        else
        {
            await ShowAndPlayStoryAsync(entryToken, token);
            await presence.HideAsync(token).ThenCheck(entryToken);
        }

        await MatchPassthroughToStoryAsync(token);
    }

    private async Task ShowAndPlayStoryAsync(CancellationToken entryToken, CancellationToken token)
    {
        await story.SetVisibleAsync(true, token).ThenCheck(entryToken);
        await story.PlayAsync(token).ThenCheck(entryToken);
    }

    private Task MatchPassthroughToStoryAsync(CancellationToken token) =>
        passthrough.SetEnabledAsync(story is IStoryPassthroughRuntime { UsesPassthrough: true }, token);

    private async Task<Exception?> RecoverFromEntryAsync(StoryEntry entry, Exception failure, CancellationToken token)
    {
        var isCancelled = failure.IsCancellationOf(entry.Token);
        if (isCancelled && entry.IsGivenUp)
        {
            // Undone as a preparation that failed, with the portal still on show. The failure is not the flow's to report: the
            // viewer has been shown it, and whoever gave the entry up has logged it with its code.
            await RecoverFromStoryPrepareFailureAsync(entry, token);
            return null;
        }

        if (isCancelled)
        {
            await RecoverToPersonAsync(token);
            if (entry.IsAbandoned)
            {
                return null;
            }

            failure = new TimeoutException("Story entry timed out.");
        }
        else
        {
            await (entry.TransitionStarted ? RecoverToPersonAsync(token) : RecoverFromStoryPrepareFailureAsync(entry, token));
        }

        Report(failure);
        return failure;
    }
}
