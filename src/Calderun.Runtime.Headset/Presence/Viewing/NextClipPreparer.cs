using Calderun.Core.Application.Playback;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;
using Calderun.Runtime.Content;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.Video.Story;

namespace Calderun.Runtime.Headset.Presence.Viewing;

/// <summary>Opens and pre-caches the following clip while the current one plays.</summary>
internal sealed class NextClipPreparer(
    EngineVr180StoryRuntime story, QorvCatalogContentRepository? repository, IPlaybackAccountAuthorization? identity)
{
    private Preparation? current;

    /// <summary>Does nothing while an earlier preparation has not been taken.</summary>
    public void Begin(PortalViewingCandidate? next, CancellationToken poolEpoch)
    {
        if (current is null && next is not null && repository is not null)
        {
            var (clip, cancellation) = (Plan(next), CancellationTokenSource.CreateLinkedTokenSource(poolEpoch));
            RetirePlaybackSession(next.Experience);
            current = new Preparation(
                next, identity?.Capture(), clip, cancellation, PreCacheAsync(next.Experience.media, clip, cancellation.Token));
        }
    }

    /// <summary>The stretch of a film to play: the prepared one, if it was prepared for this film and this account.</summary>
    public async Task<PortalViewingClip> TakeAsync(PortalViewingCandidate candidate, CancellationToken token)
    {
        var prepared = current;
        var isUsable = prepared?.Candidate.Id == candidate.Id
            && (prepared.Owner?.SameOwner(identity?.Capture()) ?? true)
            && await prepared.Result.WaitAsync(token);
        token.ThrowIfCancellationRequested();
        Cancel(retire: !isUsable);
        if (isUsable)
        {
            return prepared!.Clip;
        }

        RetirePlaybackSession(candidate.Experience);
        return Plan(candidate);
    }

    /// <param name="retire">Also gives up what has been opened and cached so far.</param>
    public void Cancel(bool retire)
    {
        current?.Cancellation.Cancel();
        current?.Cancellation.Dispose();
        if (retire)
        {
            story.CancelPortalNext();
            RetirePlaybackSession(current?.Candidate.Experience);
        }

        current = null;
    }

    /// <summary>Makes the next viewing of a film open a playback session of its own.</summary>
    public void RetirePlaybackSession(ExperienceDefinition? film)
    {
        if (film?.media?.backendMediaId is { Length: > 0 } mediaId)
        {
            repository?.RetireStoryHistorySession(mediaId);
        }
    }

    private PortalViewingClip Plan(PortalViewingCandidate candidate) =>
        PortalClipPlanner.PlanAtRandom(candidate.Experience, story.PortalViewingDuration);

    private async Task<bool> PreCacheAsync(MediaDefinition media, PortalViewingClip clip, CancellationToken token)
    {
        try
        {
            var source = await repository!.OpenAsync(media, token);
            token.ThrowIfCancellationRequested();
            story.PreCachePortalNext(source, media, clip);
            return true;
        }
        catch (Exception failure)
        {
            // The clip is opened again when its turn comes, and a failure counts then.
            if (!token.IsCancellationRequested)
            {
                story.Host.Absorbed("QORV_PORTAL_NEXT_CLIP", "open", failure);
            }

            return false;
        }
    }

    private sealed record Preparation(
        PortalViewingCandidate Candidate,
        PlaybackAccountSnapshot? Owner,
        PortalViewingClip Clip,
        CancellationTokenSource Cancellation,
        Task<bool> Result);
}
