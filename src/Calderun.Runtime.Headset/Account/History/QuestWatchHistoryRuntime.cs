using Calderun.Core.Application.History;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Platform.Xr;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Localization;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Account.History;

/// <summary>
/// Turns story playback into the device's watch history, for every viewer and without any request. Only catalogue stories count,
/// never portal-viewing clips, and only from the moment the viewer can really see them.
/// </summary>
public sealed class QuestWatchHistoryRuntime : Component
{
    private const double ProgressIntervalSeconds = 20;

    // Set together, and used only once there is a store.
    private CalderunBootstrap bootstrap = null!;
    private EngineVr180StoryRuntime story = null!;
    private LocalWatchHistoryStore? store;
    private OpenXrFocusRecoveryGate? focusGate;
    private IHeadset? headset;
    private Viewing? viewing;
    private bool clearing;

    private enum Capture
    {
        Idle,
        WaitingForViewer,
        Active,
    }

    public bool IsAvailable => store is not null;

    /// <summary>Changes with every clear, so that a reader can drop the pages it read before.</summary>
    public int Epoch => store?.WriteEpoch ?? 0;

    /// <summary>Early, so that the last position is saved before the story reacts to a pause or to quitting.</summary>
    public override int ExecutionOrder => -1;

    private bool ViewingEligible =>
        Host is { IsFocused: true, IsPaused: false } && headset is not { IsUserPresent: false }
            && focusGate is not { IsFocusedStable: false };

    /// <summary>Only the first call counts. It fails on a device without a history store, and the component then stays inert.</summary>
    public void Initialize(CalderunBootstrap? bootstrap, EngineVr180StoryRuntime? story, OpenXrFocusRecoveryGate? gate)
    {
        if (this.bootstrap is not null || bootstrap is null || story is null)
        {
            return;
        }

        (this.bootstrap, this.story) = (bootstrap, story);
        focusGate = gate;
        store = new LocalWatchHistoryStore(new LocalWatchHistoryStorage(Host), new HostFailureLog(Host));
        headset = Host.Services.Find<IHeadset>();
        headset?.Unmounted += SaveLostFocus;
        story.ViewingPreparing += OnViewingPreparing;
        story.VisibleFirstFrame += OnFirstFrame;
        story.ViewingLeaving += OnLeaving;
        story.DecoderEndObserved += OnLeaving;
        story.SeekCompleted += OnSeekCompleted;
    }

    /// <summary>Starts to capture a portal-viewing clip that has just become an ordinary story.</summary>
    public bool ContinueExistingViewing(ExperienceDefinition? experience)
    {
        if (store is null || clearing || viewing is { Capture: not Capture.Idle }
            || bootstrap is not { IsPortalViewing: false, State: AppState.StoryPlaying }
            || story is not { Origin: PlaybackOrigin.Normal, HasValidFrame: true }
            || experience?.media is not { } media || experience.id != bootstrap.SelectedExperienceId)
        {
            return false;
        }

        Prepare(media);
        OnFirstFrame(media);
        return viewing is { Capture: not Capture.Idle };
    }

    public Task<WatchHistoryPage> ReadPageAsync(string? cursor, int limit, CancellationToken cancellationToken) =>
        store?.ReadPageAsync(cursor, limit, cancellationToken)
        ?? Task.FromException<WatchHistoryPage>(new InvalidOperationException("Local history unavailable."));

    /// <summary>Erases the history. The rest of a viewing that is under way is not recorded.</summary>
    public async Task<bool> ClearAsync(CancellationToken cancellationToken)
    {
        if (store is null || clearing || cancellationToken.IsCancellationRequested)
        {
            return false;
        }

        (viewing, clearing) = (null, true);
        var cleared = await WriteAsync("CLEAR", store.ClearAsync);
        clearing = false;
        return cleared;
    }

    protected override void OnUpdate()
    {
        if (viewing is { Capture: Capture.WaitingForViewer } && story.HasValidFrame)
        {
            OnFirstFrame(viewing.Media);
        }

        if (viewing is { Capture: Capture.Active })
        {
            FollowPlayback(viewing);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveLostFocus();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save("PAUSE");
        }
    }

    protected override void OnApplicationQuit() => Save("QUIT");

    protected override void OnDestroy()
    {
        headset?.Unmounted -= SaveLostFocus;
        story?.ViewingPreparing -= OnViewingPreparing;
        story?.VisibleFirstFrame -= OnFirstFrame;
        story?.ViewingLeaving -= OnLeaving;
        story?.DecoderEndObserved -= OnLeaving;
        story?.SeekCompleted -= OnSeekCompleted;
    }

    private void OnViewingPreparing(StoryDefinition? definition) => Prepare(definition?.media);

    private void Prepare(MediaDefinition? media)
    {
        var id = bootstrap.SelectedExperienceId;
        if (story.Origin == PlaybackOrigin.PortalViewing || media is not { backendMediaRole: BackendMediaRoles.ExperienceVideo }
            || id.Length == 0)
        {
            viewing = null;
            return;
        }

        var experience = bootstrap.Persons.SelectMany(person => person.experiences ?? []).FirstOrDefault(candidate => candidate?.id == id);
        viewing = new(media, id, experience?.title?.Resolve(Host.Strings.CurrentLocale), experience?.publishedDurationMs ?? 0, Epoch);
    }

    private void OnFirstFrame(MediaDefinition? media)
    {
        if (clearing || viewing is not { Capture: not Capture.Active } || !ReferenceEquals(media, viewing.Media))
        {
            return;
        }

        viewing.Capture = ViewingEligible ? Capture.Active : Capture.WaitingForViewer;
        viewing.Sample(story.CurrentTime);
        viewing.WasRunning = story.ActualPlaybackRunning;
        SaveAndScheduleProgress("FIRST_FRAME");
    }

    private void OnSeekCompleted()
    {
        viewing?.Sample(story.CurrentTime);
        SaveAndScheduleProgress("SEEK");
    }

    private void OnLeaving()
    {
        Save("END");
        viewing?.Capture = Capture.Idle;
    }

    private void FollowPlayback(Viewing current)
    {
        SamplePosition(current);
        var running = ViewingEligible && bootstrap.State == AppState.StoryPlaying
            && story is { IsSeeking: false, ActualPlaybackRunning: true };
        if (current.WasRunning && !running && !story.IsSeeking)
        {
            Save("PAUSE");
        }
        else if (running && Host.Time.RealTime >= current.NextProgressAt)
        {
            SaveAndScheduleProgress("PROGRESS");
        }

        current.WasRunning = running;
    }

    // During a seek the player's time is neither where the viewer was nor yet where they will be.
    private void SamplePosition(Viewing current)
    {
        if (!story.IsSeeking)
        {
            current.Sample(story.CurrentTime);
        }
    }

    private void SaveLostFocus() => Save("FOCUS");

    private void SaveAndScheduleProgress(string operation)
    {
        viewing?.NextProgressAt = Host.Time.RealTime + ProgressIntervalSeconds;
        Save(operation);
    }

    private void Save(string operation)
    {
        if (viewing is { Capture: Capture.Active } current && store is not null)
        {
            SamplePosition(current);
            Host.Forget(WriteAsync(operation, () => store.RecordAsync(current.ToEntry(Host.Clock.GetUtcNow()), current.WriteEpoch)));
        }
    }

    private async Task<bool> WriteAsync(string operation, Func<Task<bool>> write)
    {
        // The last write ends after the scene, and this component's way to its host, is gone.
        var log = Host.Log;
        var saved = false;
        try
        {
            var writing = write();
            Host.FinishBeforeQuitting(writing);
            saved = await writing;
        }
        catch (ArgumentException)
        {
            // An id that the history cannot hold is logged like any other record that was not saved.
        }

        log.Info($"QORV_LOCAL_HISTORY operation={operation} saved={saved} sensitiveLogged=false cloudRequests=0");
        return saved;
    }

    /// <summary>One story from its preparation on, with the last position at which it was steady.</summary>
    private sealed class Viewing(MediaDefinition media, string experienceId, string? title, long durationMs, int writeEpoch)
    {
        private long positionMs;

        public MediaDefinition Media => media;

        public int WriteEpoch => writeEpoch;

        public Capture Capture { get; set; }

        public bool WasRunning { get; set; }

        public double NextProgressAt { get; set; }

        public void Sample(double seconds)
        {
            if (double.IsFinite(seconds))
            {
                var sampled = (long)Math.Clamp(seconds * 1000, 0, LocalWatchHistoryEntry.MaximumPositionMs);
                positionMs = durationMs > 0 ? Math.Min(sampled, durationMs) : sampled;
            }
        }

        public LocalWatchHistoryEntry ToEntry(DateTimeOffset now) => new(experienceId, now, positionMs, title);
    }
}
