/*
 * Reports the state of the current players and can prepare the current story again in another
 * quality. SwitchQualityAsync writes the wished quality into the story's media, and
 * PrepareAgainInPlaceAsync then restores position, visibility and playing through the same
 * prepare, show and play calls that a retry uses.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Video;
using Calderun.Runtime.Video.Display;

namespace Calderun.Runtime.Headset.Video.Story;

// The read-out and the controls for a diagnostics screen. This build refuses the controls.
public sealed partial class EngineVr180StoryRuntime
{
    /// <summary>
    /// A story at or before this point starts from the beginning: 0.2 seconds is dropped, 12.5 is
    /// sought.
    /// </summary>
    private const double ShortestResumedSeconds = 0.25;

    private bool qualitySwitchInFlight;

    /// <summary>
    /// Built anew on each read. Values come from the prepared source or native player where there
    /// is one, then from the engine player, stream or story, and end at 0 or empty text.
    /// </summary>
    public ProgressivePlaybackDevelopmentMetrics DevelopmentMetrics => new()
    {
        MediaFrameRate = players.Source?.MediaFrameRate ?? players.Engine?.FrameRate ?? 0,
        CurrentTime = CurrentTime,
        Cache = players.Stream?.RollingCacheSnapshot,
        CacheWindowBytes = players.Native?.Snapshot.cacheBytes ?? players.Stream?.RollingCacheSnapshot?.ContiguousBytes ?? 0,
        RenewalCount = players.Stream?.RenewalCount ?? 0,
        SeekInFlight = IsSeeking,
        NetworkRecoveryCount = supervisor.NetworkRecoveryCount,
        RequestedQuality = players.Source?.RequestedQuality?.ToString() ?? currentStory?.media.preferredStreamQuality ?? "",
        SelectedQuality = players.Source?.SelectedQuality?.ToString() ?? "",
        QualitySwitchInFlight = qualitySwitchInFlight,
    };

    public bool TryRequestStreamQuality(StreamQuality quality) => false;

    public bool TryRequestRefreshRatePreference(PlaybackRefreshRatePreference preference) => false;

    /// <summary>
    /// Prepares the story again in another quality and carries on where it was. A failure puts the earlier preference back.
    /// </summary>
    public async Task SwitchQualityAsync(StreamQuality quality, CancellationToken token)
    {
        var requested = BackendEnumParser.StreamQuality(quality);
        if (currentStory is not { } story || requested.Equals(story.media.preferredStreamQuality, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        // PrepareAsync receives only the story, so the quality has to be in its media before the
        // call.
        var previous = story.media.preferredStreamQuality;
        (story.media.preferredStreamQuality, qualitySwitchInFlight) = (requested, true);
        try
        {
            await PrepareAgainInPlaceAsync(story, token);
        }
        catch (Exception failure)
        {
            // Cancellation restores the preference too, but is not logged. Neither case is
            // rethrown, so the caller's await ends normally.
            story.media.preferredStreamQuality = previous;
            if (failure is not OperationCanceledException)
            {
                Host.Log.Error($"QORV_STREAM_QUALITY_SWITCH_FAIL code={PlaybackSupervisor.SafePlaybackFailureCode(failure)}");
            }
        }
        finally
        {
            qualitySwitchInFlight = false;
        }
    }

    private async Task PrepareAgainInPlaceAsync(StoryDefinition story, CancellationToken token)
    {
        // Read before PrepareAsync replaces what is playing. IsPlayRequested also keeps the wish
        // to play when a seek or a renewal is holding the story still.
        var (position, wasPlaying, wasVisible) = (CurrentTime, IsPlayRequested, players.Native?.IsVisible ?? stage.Surface.ActiveSelf);
        await PrepareAsync(story, token);
        if (position > ShortestResumedSeconds)
        {
            // Goes to the players directly, so it can be awaited and SeekStarted is not raised as
            // it is for a viewer's seek.
            await players.SeekAsync(position, token);
        }

        await SetVisibleAsync(wasVisible, token);
        if (wasPlaying)
        {
            await PlayAsync(token);
        }
    }
}
