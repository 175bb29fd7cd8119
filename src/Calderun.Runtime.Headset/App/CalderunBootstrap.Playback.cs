using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.App;

// Retrying or leaving playback when the status panel asks for it, or when the account behind a paid story changes.
public sealed partial class CalderunBootstrap
{
    private bool playbackRetrying;

    /// <summary>A story's retry does not pass through the flow, and would bring the story back after the viewer has left it.</summary>
    private CancellationTokenSource storyRetry = new();

    /// <summary>The viewer asked to leave, so whatever playback left in the status is cleared once the person is back.</summary>
    private bool playbackExitPending;

    private bool IsInPlayback => IsPortalViewing || State is AppState.TransitionToStory or AppState.StoryPlaying;

    private void ResetPlaybackStatus() =>
        PlaybackStatus.Enter(ProgressivePlaybackOwner.None, ProgressivePlaybackState.Idle, Host.Time.RealTime);

    private void OnPlaybackExitRequested()
    {
        if (IsInPlayback)
        {
            ExitStory();
        }
        else
        {
            ResetPlaybackStatus();
        }
    }

    // A story whose wait has timed out must not start behind the failure that the status panel now shows: its preparation is given
    // up, and the failure stands at the person, where Retry enters the story again. Posted, so that the flow is not entered from
    // within a change of the status.
    private void OnPlaybackStatusChanged(ProgressivePlaybackStatusSnapshot snapshot)
    {
        if (snapshot is
            { Owner: ProgressivePlaybackOwner.Vr180, State: ProgressivePlaybackState.Failed, SafeCode: ProgressivePlaybackStatus.TimeoutCode })
        {
            Host.Post(() => GiveUpTimedOutStoryEntry(snapshot));
        }
    }

    private void GiveUpTimedOutStoryEntry(ProgressivePlaybackStatusSnapshot failure)
    {
        if (State == AppState.TransitionToStory && !IsPortalViewing && PlaybackStatus.Current.Sequence == failure.Sequence
            && flow!.GiveUpStoryPreparation())
        {
            Host.Log.Warning($"QORV_PLAYBACK_ENTRY_GIVEN_UP code={failure.SafeCode}");
        }
    }

    private void OnPlaybackRetryRequested()
    {
        if (!IsPortalViewing && !playbackRetrying)
        {
            RunUnawaited(RetryPlaybackAsync, type => Host.Log.Warning($"QORV_PLAYBACK_RETRY_FAILED exception_type={type}"));
        }
    }

    private async Task RetryPlaybackAsync()
    {
        playbackRetrying = true;
        try
        {
            switch (PlaybackStatus.Current.Owner, State)
            {
                case (ProgressivePlaybackOwner.Portal, AppState.PersonActive) when !IsCatalogBrowseActive && CurrentPerson is { } person:
                    await presenceRuntime!.ShowAsync(person, Lifetime);
                    break;
                case (ProgressivePlaybackOwner.Vr180, AppState.StoryPlaying) when storyRuntime is { } story:
                    using (var linked = CancellationTokenSource.CreateLinkedTokenSource(Lifetime, storyRetry.Token))
                    {
                        await story.RetryProgressivePlaybackAsync(linked.Token);
                    }

                    break;
                case (ProgressivePlaybackOwner.Vr180, AppState.PersonActive):
                    IntentSubmitted?.Invoke(FlowIntent.Meet);
                    await flow!.HandleIntentAsync(FlowIntent.Meet, gesture: null, Lifetime);
                    break;
            }
        }
        finally
        {
            playbackRetrying = false;
        }
    }

    private void OnAccountPlaybackInvalidated() =>
        RunUnawaited(LeavePaidPlaybackAsync, _ => Host.Log.Warning("QORV_PLAYBACK_ACCOUNT_RESET deferred=true"));

    private async Task LeavePaidPlaybackAsync()
    {
        if (ActivePortalViewing is { } portalViewing)
        {
            portalViewing.Exit();
        }
        else if (CurrentPerson?.FindExperience(SelectedExperienceId) is { accessType: ExperienceAccessTypes.Paid })
        {
            await storyRuntime!.StopAsync(Lifetime);
            if (State == AppState.StoryPlaying)
            {
                ExitStory();
            }
        }
    }
}
