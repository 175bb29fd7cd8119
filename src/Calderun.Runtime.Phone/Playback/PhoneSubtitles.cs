/*
 * Loads the film's subtitles and raises CaptionChanged as playback moves from cue to cue.
 * PhonePlayback calls Load once the source is open and ResetSubtitles when media is dropped; loads
 * are chained on subtitleTask, so they set the timeline one at a time. UpdateSubtitleCue looks up
 * the cue at the player's position and compares its index with shownEvent, so a cue that lasts
 * over several updates is raised once.
 */
using Calderun.Core.Contracts;
using Calderun.Runtime.Video.Subtitles;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>The open film's first subtitle track, and the caption that it gives for the moment.</summary>
public sealed class PhoneSubtitles(QorvMobilePlayer shell) : PhonePart(shell)
{
    private const int NothingShown = int.MinValue;

    private Task subtitleTask = Task.CompletedTask;
    private ISubtitleCueTimeline? timeline;
    private int shownEvent = NothingShown;

    /// <summary>Raised with the caption's text, which is empty between cues.</summary>
    public event Action<string>? CaptionChanged;

    private SubtitleByteCache Cache => field ??= new SubtitleByteCache(Path.Combine(Host.Folders.Cache, SubtitleByteCache.FolderName));

    public void Load(string experienceId, string assetVersion, CancellationToken token) =>
        subtitleTask = LoadSubtitlesAsync(subtitleTask, experienceId, assetVersion, token);

    public void UpdateSubtitleCue()
    {
        var positionMs = Shell.Playback.State.PositionMs;
        if (timeline is not null && Shell.Playback.IsReady && Shell.Preferences.SubtitlesEnabled
            && timeline.FindEventIndex(positionMs) is var index && index != shownEvent)
        {
            shownEvent = index;
            CaptionChanged?.Invoke(timeline.GetText(positionMs));
        }
    }

    public void ToggleSubtitles()
    {
        Shell.Preferences.SubtitlesEnabled = !Shell.Preferences.SubtitlesEnabled;
        // Forgetting the shown cue lets the update below raise the current one at once when
        // subtitles come on; when they go off, the caption stays empty.
        ClearCaption();
        UpdateSubtitleCue();
        Shell.RefreshInterface();
    }

    public void ResetSubtitles()
    {
        timeline?.Dispose();
        timeline = null;
        ClearCaption();
    }

    private void ClearCaption()
    {
        shownEvent = NothingShown;
        CaptionChanged?.Invoke("");
    }

    private async Task LoadSubtitlesAsync(Task previous, string experienceId, string assetVersion, CancellationToken token)
    {
        try
        {
            await previous;
            token.ThrowIfCancellationRequested();
            var delivered = await Shell.Repository.DiscoverSubtitlesAsync(experienceId, assetVersion, token);
            // The first usable track is taken; with none the timeline stays null and no cue is
            // raised.
            if (SubtitleRules.UsableTracks(delivered) is [var track, ..])
            {
                var bytes = await Cache.TryReadAsync(track, token) ?? await DownloadAsync(track, token);
                // ResetSubtitles may have run during the read or download; without this check the
                // last film's timeline would be set after it.
                token.ThrowIfCancellationRequested();
                (timeline, shownEvent) = (ManagedWebVttCueTimeline.Parse(bytes), NothingShown);
            }
        }
        catch (Exception error)
        {
            // A failed load costs the film only its captions: it is logged, and playback goes on.
            if (!token.IsCancellationRequested)
            {
                Shell.LogFailure("subtitles", error);
            }
        }
    }

    private async Task<byte[]> DownloadAsync(DeliveredSubtitleTrack track, CancellationToken token)
    {
        var bytes = await new WebRequestSubtitleBodyTransport(Host).DownloadAsync(track.Delivery, token);
        await Cache.StoreAsync(track, bytes, token);
        return bytes;
    }
}
