/*
 * Checks when the watch history is saved and what it then holds: at the first frame, on pause,
 * seek and end, at intervals, when the headset comes off and when the program quits. Watch opens a
 * story and returns its runtime once playback is running. The tests then act on it and wait for
 * the log line of the save they expect, or read the stored entries through ReadHistory.
 */
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Hosting;
using Calderun.Platform.History;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Scenes;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests;

public sealed class WatchHistoryTests
{
    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Watching_seeking_and_quitting_leave_the_last_position_for_the_next_start(VideoPlayerKind player)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        app.Launch();
        // Wraps the store registered so far, so entries still reach it and only writes made during
        // quitting are delayed.
        app.Host.Services.Add<ILocalHistoryStore>(new SlowWhenQuitting(app.Host, app.Host.Services.Get<ILocalHistoryStore>()));
        app.UntilHome();
        var story = Watch(app, TinyLibrary.Story);
        app.Until(() => app.Scene.Services.Community.Community?.ExperienceId == TinyLibrary.Story);
        Assert.Equal(TinyLibrary.Story, Assert.Single(app.ReadHistory()).ExperienceId);

        app.Until(() => story.TrySetPlaying(false));
        app.Host.StepUntilLogged("operation=PAUSE saved=True");
        app.Until(() => story.TrySeekNormalized(0.25f));
        app.Host.StepUntilLogged("operation=SEEK saved=True");
        Assert.InRange(Assert.Single(app.ReadHistory()).ProgressMs, 2500, 3500);

        app.Until(() => story.TrySetPlaying(true));
        // Plays on beyond the range accepted after the seek, so the entry found after the restart
        // cannot be the one saved there.
        app.Until(() => story.CurrentTime > 4.5);
        var lastPositionMs = (long)(story.CurrentTime * 1000);
        app.LaunchToHome();

        var entry = Assert.Single(app.ReadHistory());
        // The position was read just before quitting, so it is the least that may be stored. Up to
        // half a second more may have played in the meantime.
        Assert.InRange(entry.ProgressMs, lastPositionMs, lastPositionMs + 500);
        Assert.NotEmpty(entry.FallbackTitle);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Clearing_ends_the_capture_of_this_story_and_the_next_is_recorded_to_its_end(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        Watch(app, TinyLibrary.Story);
        Assert.True(app.Host.Run(() => app.Get<QuestWatchHistoryRuntime>().ClearAsync(default)));
        app.Bootstrap.ExitStory();
        app.UntilHome();
        // Leaving the story after the clearing must not write its entry back.
        Assert.Empty(app.ReadHistory());
        Assert.False(app.Scene.Services.Community.IsBound);

        Watch(app, TinyLibrary.ShortStory);
        app.Host.StepUntilLogged("operation=END saved=True");

        var entry = Assert.Single(app.ReadHistory());
        Assert.Equal(TinyLibrary.ShortStory, entry.ExperienceId);
        Assert.InRange(entry.ProgressMs, 1700, 2100);
    }

    [Fact]
    public void Progress_is_saved_every_twenty_seconds_and_when_the_headset_comes_off()
    {
        using var app = Headset.Start();
        var story = Watch(app, TinyLibrary.Story);
        app.Until(() => story.TrySetPlaying(false));
        // The full interval passes while the story is paused, and no progress may be saved for it.
        app.Host.Advance(20, frameSeconds: 0.25);
        Assert.Empty(app.Host.Logged("operation=PROGRESS"));

        app.Until(() => story.TrySetPlaying(true));
        app.Host.StepUntilLogged("operation=PROGRESS saved=True");
        app.TakeOffOrPutOn();
        app.Host.StepUntilLogged("operation=FOCUS saved=True");
    }

    [Fact]
    public void A_story_that_starts_while_the_headset_is_off_counts_only_once_it_is_put_on()
    {
        using var app = Headset.Start();
        var shown = false;
        // Subscribed before the story is opened, so that its first frame cannot be missed.
        app.Get<EngineVr180StoryRuntime>().VisibleFirstFrame += _ => shown = true;
        // The same call takes the headset off and, made again below, puts it back on.
        app.TakeOffOrPutOn();

        _ = app.Bootstrap.OpenHistoryExperienceAsync(TinyLibrary.Story, default);
        app.Until(() => shown);
        // The first frame has been shown by now, yet it counts only once somebody can have seen
        // it.
        Assert.Empty(app.ReadHistory());

        app.TakeOffOrPutOn();
        app.Host.StepUntilLogged("operation=FIRST_FRAME saved=True");
    }

    /// <summary>A disk that takes its time as the program quits, so that a last save that is not waited for is lost.</summary>
    private sealed class SlowWhenQuitting(EngineHost host, ILocalHistoryStore disk) : ILocalHistoryStore
    {
        public string? Read() => disk.Read();

        public void Write(string document)
        {
            if (host.QuitRequested)
            {
                Thread.Sleep(1000);
            }

            disk.Write(document);
        }
    }

    private static EngineVr180StoryRuntime Watch(Headset app, string experienceId)
    {
        app.Open(experienceId);
        app.Until(AppState.StoryPlaying);
        var story = app.Get<EngineVr180StoryRuntime>();
        app.Until(() => story.ActualPlaybackRunning);
        // One more step lets the code that reacts to the start of playback run before the caller
        // looks at the results.
        app.Host.Step();
        return story;
    }
}
