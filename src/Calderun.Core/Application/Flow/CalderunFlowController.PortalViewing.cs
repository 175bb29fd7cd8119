/*
 * Plays catalogue clips one after another, with portalViewing set while the feed lasts. Opening
 * from PersonActive goes through the full story entry; from a playing or failed clip, the story
 * runtime is given the next clip in place. A failure while replacing a clip hides the story and
 * leaves the feed waiting in TransitionToStory, from which another attempt or the exit can follow.
 * Continuing clears the flag and lets the clip play on, while exiting goes back to the person.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Application.Validation;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

// The feed of short clips: the first is entered like any story, the others replace it without a transition.
public sealed partial class CalderunFlowController
{
    private bool portalViewing;

    // After a failed clip the feed rests in TransitionToStory until the next attempt or the exit.
    private bool CanOpenClip =>
        !IsCatalogBrowseActive
        && (State is AppState.PersonActive or AppState.StoryPlaying || (State == AppState.TransitionToStory && portalViewing));

    public async Task<bool> OpenPortalViewingAsync(string experienceId, CancellationToken token) =>
        (await OpenPortalViewingAttemptAsync(experienceId, token)).Opened;

    /// <summary>A clip that cannot be played is answered as an error rather than thrown.</summary>
    public async Task<PortalViewingOpenResult> OpenPortalViewingAttemptAsync(string experienceId, CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        var candidate = PortalViewingPoolBuilder.ValidCatalogCandidates(Persons).FirstOrDefault(clip => clip.Id == experienceId);
        if (!CanOpenClip || candidate is null || !displayCheck.Passes(candidate.Person))
        {
            return new(Opened: false);
        }

        portalViewing = true;
        selectFirstWhenDiscoveryArrives = false;
        try
        {
            await StopBackgroundShowsAsync();
            await presence.HideAsync(token).ThenCheck(token);
            return await (State == AppState.PersonActive ? OpenFirstClipAsync(candidate, token) : OpenNextClipAsync(candidate, token));
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            // The cleanup runs without the caller's token so that cancellation does not cut it
            // short. Only afterwards is the token checked, which turns a failure under a cancelled
            // request into a cancellation.
            await PauseAndHideStoryAsync(CancellationToken.None);
            SetState(AppState.TransitionToStory);
            token.ThrowIfCancellationRequested();
            return new(Opened: false, failure);
        }
    }

    /// <summary>Lets the clip that is playing go on as an ordinary story.</summary>
    public async Task<bool> ContinuePortalViewingAsync(CancellationToken token, Func<bool>? mayCommit = null)
    {
        using var turn = await gate.EnterAsync(token);
        token.ThrowIfCancellationRequested();
        // mayCommit is asked last and inside the gate, so its answer applies to a clip that is
        // still playing; leaving it out counts as consent.
        if (!portalViewing || State != AppState.StoryPlaying || mayCommit?.Invoke() == false)
        {
            return false;
        }

        portalViewing = false;
        return true;
    }

    public async Task ExitPortalViewingAsync(CancellationToken token)
    {
        using var turn = await gate.EnterAsync(token);
        if (portalViewing)
        {
            // The flag falls only after the recovery, so if that throws, the exit can be called
            // again.
            await RecoverToPersonAsync(token);
            portalViewing = false;
        }
    }

    private async Task<PortalViewingOpenResult> OpenFirstClipAsync(PortalViewingCandidate clip, CancellationToken token)
    {
        SelectExplicitly(clip.Person, clip.Id);
        var failure = await EnterStoryAsync(gesture: null, token);
        // EnterStoryAsync hands its failure back as a value, so cancellation is checked here;
        // otherwise it would look like a clip that did not open.
        token.ThrowIfCancellationRequested();
        return new(State == AppState.StoryPlaying, failure);
    }

    private async Task<PortalViewingOpenResult> OpenNextClipAsync(PortalViewingCandidate clip, CancellationToken token)
    {
        await PauseAndHideStoryAsync(token);
        // A runtime with the handoff interface is not stopped and goes from the hidden clip
        // straight to the next PrepareAsync; any other is stopped first.
        if (story is not IPortalStoryHandoffRuntime)
        {
            await story.StopAsync(token);
        }

        token.ThrowIfCancellationRequested();
        SelectExplicitly(clip.Person, clip.Id);
        SetState(AppState.TransitionToStory);
        var definition = ExperienceStoryProjection.Resolve(Catalog.Current, SelectedExperienceId);
        if (ContentManifestValidator.ValidateStoryForPlayback(definition, CatalogSource, "story").HasErrors())
        {
            throw new InvalidOperationException("Invalid Portal media.");
        }

        await story.PrepareAsync(definition!, token).ThenCheck(token);
        await MatchPassthroughToStoryAsync(token);
        await ShowAndPlayStoryAsync(token, token);
        SetState(AppState.StoryPlaying);
        return new(Opened: true);
    }

    private async Task PauseAndHideStoryAsync(CancellationToken token)
    {
        await story.PauseAsync(token);
        await story.SetVisibleAsync(false, token);
    }
}
