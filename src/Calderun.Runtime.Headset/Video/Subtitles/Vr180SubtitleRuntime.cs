/*
 * Follows the story that playback has prepared and keeps the plate in step with its time.
 * BeginStory starts discovery, discovery selects the first usable track, and loading that track
 * makes the timeline active; OnUpdate then looks up the cue and OnLateUpdate places and reveals
 * the plate. EndStory clears the visible flag, so SetStoryVisible(true) has to follow BeginStory
 * before cues appear. State changes go through Enter, which drops the old timeline and cue and
 * raises Changed. Work that has been superseded is cancelled and must not alter the state.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Transitions;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Settings;
using Calderun.Runtime.Video.Subtitles;

namespace Calderun.Runtime.Headset.Video.Subtitles;

/// <summary>How far the subtitles of the current story have come.</summary>
public enum Vr180SubtitleState
{
    Idle,
    Discovering,
    NoTracks,
    Loading,
    Ready,
    /// <summary>
    /// The viewer does not want subtitles; a track may still be remembered for when they are turned
    /// on.
    /// </summary>
    Off,
    Failed,
    /// <summary>
    /// The story has no id or the video no asset version, so no subtitles can be looked up for it.
    /// </summary>
    VideoMismatch,
}

/// <summary>Finds and loads a story's subtitles, shows the cues of the moment, and keeps the viewer's choice to see them or not.</summary>
public sealed class Vr180SubtitleRuntime(EngineVr180StoryRuntime playback, SubtitlePanel panel) : Component
{
    /// <summary>
    /// Stands for no cue being handled. ClearCue returns to it, so the next index found counts as a
    /// change and is shown afresh.
    /// </summary>
    private const int NoEvent = int.MinValue;
    /// <summary>
    /// Cues give way only above this opacity: at exactly 0.25 they still show, as they do without a
    /// blackout.
    /// </summary>
    private const float ThickestBlackout = 0.25f;

    private ISubtitleDeliveryProvider? provider;
    private SubtitleTimelineStore? timelines;
    /// <summary>
    /// Null when there is no story to look for, which is what RetryDiscovery tests.
    /// </summary>
    private (string ExperienceId, string AssetVersion)? video;

    // Each is cancelled by whatever supersedes its work, whose result is then dropped.
    private CancellationTokenSource discovery = new();
    /// <summary>
    /// Kept apart from discovery, so turning subtitles off stops a load without stopping the search
    /// for tracks.
    /// </summary>
    private CancellationTokenSource loading = new();
    private DeliveredSubtitleTrack? selectedTrack;
    private ISubtitleCueTimeline? activeTimeline;
    private bool? preference;
    private bool storyVisible;

    public event Action? Changed;

    /// <summary>The darkness between portal and story. It cannot cover a compositor layer, so cues give way to it.</summary>
    public OcclusionDirector? Blackout { get; set; }

    public Vr180SubtitleState State { get; private set; }

    /// <summary>Why there are no subtitles, or "".</summary>
    public string SafeStatusCode { get; private set; } = "";

    public IReadOnlyList<DeliveredSubtitleTrack> Tracks { get; private set; } = [];

    /// <summary>
    /// The setting is read once and then remembered. Only "off", in any case, turns subtitles off;
    /// a missing or other value counts as on.
    /// </summary>
    public bool SubtitlesEnabled => preference ??= !"off".Equals(Host.FrontendSettings.Current.subtitles, StringComparison.OrdinalIgnoreCase);

    public string SelectedLanguage => selectedTrack?.Language ?? "";

    public int ActiveCueEventIndex { get; private set; } = NoEvent;

    public SubtitlePanel Panel => panel;

    public OverlayCanvas? OverlayCanvas => panel.OverlayCanvas;

    public void AttachProvider(ISubtitleDeliveryProvider? provider) => this.provider = provider;

    public void BeginStory(StoryDefinition? story, string? videoAssetVersion)
    {
        EndStory();
        if (string.IsNullOrWhiteSpace(story?.id) || string.IsNullOrWhiteSpace(videoAssetVersion))
        {
            Enter(Vr180SubtitleState.VideoMismatch, "SUBTITLE_VIDEO_IDENTITY_MISSING");
            return;
        }

        video = (story.id, videoAssetVersion);
        RetryDiscovery();
    }

    public void EndStory()
    {
        ForgetTracks();
        (video, storyVisible) = (null, false);
        Enter(Vr180SubtitleState.Idle);
    }

    /// <summary>
    /// The cue is cleared in both directions; when the story is shown, the next update looks up the
    /// cue for the current time.
    /// </summary>
    public void SetStoryVisible(bool visible)
    {
        storyVisible = visible;
        ClearCue();
    }

    public bool ToggleEnabled() => SetEnabled(!SubtitlesEnabled);

    /// <summary>Saves the choice and applies it to the current story.</summary>
    public bool SetEnabled(bool enabled)
    {
        SavePreference(enabled);
        if (video is not null && !enabled)
        {
            // A discovery still running goes on, finds subtitles turned off and ends in Off with
            // its first track remembered.
            Cancellation.Supersede(ref loading);
            Enter(Vr180SubtitleState.Off);
        }
        else if (Tracks is [var first, ..])
        {
            // The track is loaded again, since entering Off has dropped its timeline.
            Select(selectedTrack ?? first);
        }
        else if (video is not null && State is Vr180SubtitleState.NoTracks or Vr180SubtitleState.Failed)
        {
            return RetryDiscovery();
        }
        else
        {
            // Reached without a story, or while discovery has yet to bring tracks; it reads the
            // saved choice when it finishes.
            Changed?.Invoke();
        }

        return true;
    }

    /// <summary>Answers false when there is no story to look for.</summary>
    public bool RetryDiscovery()
    {
        if (video is null)
        {
            return false;
        }

        // This has to come before discovery.Token is read, or the new search would start with the
        // token that is being cancelled.
        ForgetTracks();
        Start(Vr180SubtitleState.Discovering, DiscoverAsync, discovery.Token);
        return true;
    }

    protected override void OnCreate() => panel.Initialize();

    protected override void OnUpdate()
    {
        // Prepared and not seeking are required because the playback time is used below to choose
        // the cue.
        if (!storyVisible || Blackout?.Opacity > ThickestBlackout || activeTimeline is null || !playback.IsPrepared || playback.IsSeeking)
        {
            ClearCue();
            return;
        }

        // Timelines are asked in whole milliseconds: 12.3456 seconds becomes 12346.
        var position = (long)Math.Round(playback.CurrentTime * 1000);
        var index = activeTimeline.FindEventIndex(position);
        if (index != ActiveCueEventIndex)
        {
            ActiveCueEventIndex = index;
            panel.Show(activeTimeline.GetText(position));
        }
    }

    protected override void OnLateUpdate()
    {
        if (storyVisible)
        {
            panel.Place();
        }

        // Also called while the story is hidden; the plate is then inactive after ClearCue, so the
        // layer stays hidden.
        panel.Reveal(Host.Time.FrameCount);
    }

    protected override void OnDestroy()
    {
        EndStory();
        timelines?.Dispose();
    }

    private void SavePreference(bool enabled)
    {
        // Set before saving, so the choice holds for this run even if the settings cannot be
        // written.
        preference = enabled;
        if (!CacheFiles.Try(() => Host.FrontendSettings.Change(settings => settings.subtitles = enabled ? "auto" : "off")))
        {
            Host.Log.Warning("QORV_SUBTITLE_PREFERENCE_NOT_SAVED holds_until=quit");
        }
    }

    private void ForgetTracks()
    {
        Cancellation.Supersede(ref loading);
        Cancellation.Supersede(ref discovery);
        (Tracks, selectedTrack) = ([], null);
    }

    private void ClearCue()
    {
        // OnUpdate comes here every frame without a story, so the plate is hidden only if a cue
        // was being handled.
        if (ActiveCueEventIndex != NoEvent)
        {
            ActiveCueEventIndex = NoEvent;
            panel.Hide();
        }
    }

    /// <summary>
    /// The defaults clear the status code and the timeline, so a state entered without a timeline
    /// shows no cues.
    /// </summary>
    private void Enter(Vr180SubtitleState state, string code = "", ISubtitleCueTimeline? timeline = null)
    {
        (State, SafeStatusCode, activeTimeline) = (state, code, timeline);
        ClearCue();
        Changed?.Invoke();
    }

    private void Start(Vr180SubtitleState state, Func<CancellationToken, Task> work, CancellationToken token)
    {
        Enter(state);
        Host.Forget(RunAsync());

        async Task RunAsync()
        {
            try
            {
                await work(token);
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                // A failure of superseded work becomes a cancellation here, so it cannot put the
                // current story into Failed.
                token.ThrowIfCancellationRequested();
                var code = SubtitleRules.SafeCode(failure);
                Host.Log.Warning($"QORV_SUBTITLE_FAILED code={code} exception_type={failure.GetType().Name}");
                Enter(Vr180SubtitleState.Failed, code);
            }
        }
    }

    private async Task DiscoverAsync(CancellationToken token)
    {
        await FetchTracksAsync(token);
        if (Tracks is not [var first, ..])
        {
            Enter(Vr180SubtitleState.NoTracks, "SUBTITLE_TRACKS_EMPTY");
        }
        else if (SubtitlesEnabled)
        {
            Select(first);
        }
        else
        {
            // Remembered without being loaded, so SetEnabled can select it later without a new
            // search.
            selectedTrack = first;
            Enter(Vr180SubtitleState.Off);
        }
    }

    private async Task FetchTracksAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var source = provider
            ?? throw new SubtitleStorageException("SUBTITLE_PROVIDER_UNAVAILABLE", false, "No subtitle provider is attached.");
        // EndStory cancels both tokens before it clears video, and the check above stops cancelled
        // work before it gets here.
        var (experienceId, assetVersion) = video!.Value;
        var answer = await source.DiscoverSubtitlesAsync(experienceId, assetVersion, token);
        // The answer may arrive after the story has changed; without this second check it would
        // replace the new story's tracks.
        token.ThrowIfCancellationRequested();
        Tracks = SubtitleRules.UsableTracks(answer);
    }

    private void Select(DeliveredSubtitleTrack track)
    {
        selectedTrack = track;
        Cancellation.Supersede(ref loading);
        // The token is read after the supersession above, so this load is not cancelled along with
        // the former one.
        Start(Vr180SubtitleState.Loading, token => LoadAsync(track, token), loading.Token);
    }

    private async Task LoadAsync(DeliveredSubtitleTrack track, CancellationToken token)
    {
        timelines ??= new SubtitleTimelineStore(Host, () => activeTimeline);
        // The store is given a way to fetch the track afresh, and the track it returns may
        // therefore differ from the one selected.
        var loaded = await timelines.LoadAsync(track, () => RefreshAsync(track, token), token);
        token.ThrowIfCancellationRequested();
        selectedTrack = loaded.Track;
        Enter(Vr180SubtitleState.Ready, timeline: loaded.Timeline);
    }

    private async Task<DeliveredSubtitleTrack> RefreshAsync(DeliveredSubtitleTrack track, CancellationToken token)
    {
        await FetchTracksAsync(token);
        // Both the track and the video upload must match, so a track of the same id for another
        // upload is not taken.
        return Tracks.FirstOrDefault(fresh => (fresh.TrackId, fresh.VideoUploadId) == (track.TrackId, track.VideoUploadId))
            ?? throw new SubtitleStorageException("SUBTITLE_TRACK_REFRESH_MISSING", retryable: true, "Subtitle track refresh failed.");
    }
}
