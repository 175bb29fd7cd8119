using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.EndToEnd.Tests.Modal;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Video.RollingCache;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Player;

public sealed class PlaybackStatusTests
{
    private const double TimeoutSeconds = 10;

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_stalled_stream_shows_the_spinner_then_the_failure_and_retry_recovers(VideoPlayerKind player)
    {
        using var folder = new TemporaryFolder();
        using var app = RunDryInMidStory(player, folder, out var stall);

        app.Host.Advance(TimeoutSeconds, frameSeconds: 0.25);
        app.UntilText("QORV-P01");
        Assert.Null(app.FindShown("Spinner"));
        app.AssertAboveVideo("Playback Failure/Retry");

        var retries = 0;
        app.Bootstrap.PlaybackStatus.RetryRequested += () =>
        {
            retries++;
            stall.Lift();
        };
        app.Use("Playback Failure/Retry");
        app.Until(() => app.Scene.Story.Runtime.ActualPlaybackRunning && app.FindShown("Playback Failure") is null);
        Assert.Equal((1, AppState.StoryPlaying), (retries, app.Bootstrap.State));
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_story_paused_while_its_stream_runs_dry_waits_without_failing(VideoPlayerKind player)
    {
        using var folder = new TemporaryFolder();
        using var app = RunDryInMidStory(player, folder, out var stall);

        Assert.True(app.Playback.TrySetPlaying(false));
        app.Host.Advance(TimeoutSeconds * 2, frameSeconds: 0.25);

        Assert.Null(app.FindShown("Playback Failure"));
        var stalledAt = app.Playback.CurrentTime;
        stall.Lift();
        Assert.True(app.Playback.TrySetPlaying(true));
        app.Until(() => app.Scene.Story.Runtime.ActualPlaybackRunning && app.Playback.CurrentTime > stalledAt + 1);
        Assert.NotEqual(ProgressivePlaybackState.Failed, app.Bootstrap.PlaybackStatus.Current.State);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_stream_that_flows_again_after_the_time_out_takes_the_failure_away(VideoPlayerKind player)
    {
        using var folder = new TemporaryFolder();
        using var app = RunDryInMidStory(player, folder, out var stall);
        var stalledAt = app.Playback.CurrentTime;
        app.Host.Advance(TimeoutSeconds, frameSeconds: 0.25);
        app.UntilText("QORV-P01");

        stall.Lift();

        app.Until(() => app.FindShown("Playback Failure") is null);
        var status = app.Bootstrap.PlaybackStatus.Current;
        Assert.Equal((AppState.StoryPlaying, ProgressivePlaybackState.ReadyPlaying), (app.Bootstrap.State, status.State));
        app.Until(() => app.Playback.CurrentTime > stalledAt + 1);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_story_whose_start_times_out_goes_back_to_the_person_and_starts_only_when_retried(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        var reported = new List<Exception>();
        app.Bootstrap.RecoverablePlaybackError += reported.Add;
        var stall = EnterUntilTimedOut(app);
        var person = app.CurrentPerson;

        // The back end answers once the failure is on show: the failure stands, and nothing starts behind it.
        stall.Lift();
        app.Until(AppState.PersonActive);
        app.Reachable("Playback Failure/Retry");
        app.Reachable("Playback Failure/Return");
        app.Host.StepFor(3);
        Assert.Single(app.Host.Logged($"QORV_PLAYBACK_ENTRY_GIVEN_UP code={ProgressivePlaybackStatus.TimeoutCode}"));
        Assert.DoesNotContain(reported, failure => failure is TimeoutException);
        Assert.Equal((AppState.PersonActive, person), (app.Bootstrap.State, app.CurrentPerson));
        Assert.DoesNotContain("QORV_PHASE03_STORY_PLAY", app.Host.LogLines);
        Assert.NotNull(app.FindShown("Playback Failure"));

        app.Use("Playback Failure/Retry");
        app.Until(AppState.StoryPlaying);
        app.Until(() => app.Scene.Story.Runtime.ActualPlaybackRunning && app.FindShown("Playback Failure") is null);
    }

    [Fact]
    public void Return_dismisses_the_failure_of_a_story_whose_start_timed_out()
    {
        using var app = Headset.Start();
        var stall = EnterUntilTimedOut(app);
        app.Until(AppState.PersonActive);
        stall.Lift();
        app.Host.StepFor(3);

        app.Use("Playback Failure/Return");

        app.Until(() => app.FindShown("Playback Failure") is null);
        Assert.Equal(AppState.PersonActive, app.Bootstrap.State);
        Assert.DoesNotContain("QORV_PHASE03_STORY_PLAY", app.Host.LogLines);
    }

    // The engine's player brings the portal back through a proxy of its own, whose start waits on the back end; the native player's
    // reads the clip from its disk cache.
    [Fact]
    public void A_portal_slow_to_come_back_holds_up_neither_the_way_out_of_a_story_nor_the_next_step_inside()
    {
        using var app = Headset.Start(VideoPlayerKind.Engine);
        app.PlayFirstStory();
        var stall = app.Backend.Faults.Stall(".mp4");

        // Frames far apart in time, as on a busy device. The clip never comes while the stall holds, so a way out that waits for it
        // ends only at the bound of this loop; the margin above the patience is for the transitions and for a busy machine.
        var leftAt = app.Host.Time.RealTime;
        app.Bootstrap.ExitStory();
        while (app.Bootstrap.State != AppState.PersonActive && app.Host.Time.RealTime - leftAt < 60)
        {
            app.Host.Advance(0.25, frameSeconds: 0.25);
        }

        var patience = CalderunFlowController.PortalReturnPatience.TotalSeconds;
        Assert.InRange(app.Host.Time.RealTime - leftAt, 0, patience + 15);
        Assert.Equal(AppState.PersonActive, app.Bootstrap.State);

        stall.Lift();
        app.Bootstrap.Meet();
        app.Until(AppState.StoryPlaying);
        app.Until(() => app.Scene.Story.Runtime.ActualPlaybackRunning && app.FindShown("Playback Failure") is null);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_story_whose_film_cannot_be_opened_says_so_at_the_person_until_retry_plays_it(VideoPlayerKind player)
    {
        using var folder = new TemporaryFolder();
        TinyLibrary.CopyTo(folder.Path, TinyLibrary.Describe());
        var description = Path.Combine(folder.Path, LibraryDescription.FileName);
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"story.mp4\"", "\"films/story.mp4\"", StringComparison.Ordinal));
        Directory.CreateDirectory(folder["films"]);
        File.Move(folder["story.mp4"], folder["films/story.mp4"]);
        var library = ContentLibrary.Load(folder.Path);

        // A film whose folder is moved away after it was measured is not served, so no player opens it; moved back, the film is
        // as it was measured, since moving a folder leaves the files in it as they are.
        Directory.Move(folder["films"], folder["away"]);
        using var app = Headset.Start(player, library);
        app.SelectFirstStory();
        var person = app.CurrentPerson;

        // Every state the flow passes through: a start may fail within the frame in which the transition began.
        var states = new List<AppState>();
        app.Bootstrap.StateChanged += states.Add;
        StepInsideAndFail();

        app.Use("Playback Failure/Return");
        app.Until(() => app.FindShown("Playback Failure") is null);
        Assert.Equal((AppState.PersonActive, person), (app.Bootstrap.State, app.CurrentPerson));

        StepInsideAndFail();
        Directory.Move(folder["away"], folder["films"]);
        app.Use("Playback Failure/Retry");
        app.Until(AppState.StoryPlaying);
        app.Until(() => app.Scene.Story.Runtime.ActualPlaybackRunning && app.FindShown("Playback Failure") is null);
        Assert.Equal(person, app.CurrentPerson);

        // Play is pressed once the person takes input again, which may come some frames after the failure has gone.
        void StepInsideAndFail()
        {
            states.Clear();
            app.Press("Spotlight/Play");
            app.Until(() => states is [.., AppState.TransitionToStory, AppState.PersonActive]);
            app.UntilText("This video can't play right now");
            Assert.Contains("You can retry or return to the person page.\nQORV-P01", app.Texts.Single(text => text.Contains("QORV-P01")));
            Assert.Equal(person, app.CurrentPerson);
            app.Reachable("Playback Failure/Retry");
        }
    }

    [Fact]
    public void A_story_whose_start_times_out_keeps_its_failure_once_the_preparation_gives_up_at_the_person()
    {
        using var app = Headset.Start();
        EnterUntilTimedOut(app);

        app.Host.Advance(TimeoutSeconds * 3, frameSeconds: 0.25);

        app.Until(AppState.PersonActive);
        app.Host.Advance(1);
        app.Reachable("Playback Failure/Retry");
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_portal_that_does_not_start_is_shown_again_by_retry(VideoPlayerKind player)
    {
        using var app = new Headset(new SceneSettings { Player = player });
        var stall = app.Backend.Faults.Stall("/playback-sessions", times: 1);
        app.LaunchToHome();
        var (person, status) = (app.CurrentPerson, app.Bootstrap.PlaybackStatus);
        app.Until(() => stall.Hits > 0 && status.Current is { Owner: ProgressivePlaybackOwner.Portal, IsWaiting: true });
        app.Host.Advance(TimeoutSeconds, frameSeconds: 0.25);
        app.UntilText("QORV-P01");

        app.Use("Playback Failure/Retry");

        app.Until(() => app.Scene.Portal.Presence.ActualPlaybackRunning && app.FindShown("Playback Failure") is null);
        Assert.Equal((person, AppState.PersonActive), (app.CurrentPerson, app.Bootstrap.State));
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Leaving_a_story_gives_up_its_retry(VideoPlayerKind player)
    {
        using var app = Headset.Start(player);
        app.GoTo(TinyLibrary.FirstPerson);
        app.Watch();
        var status = app.Bootstrap.PlaybackStatus;
        status.Enter(ProgressivePlaybackOwner.Vr180, ProgressivePlaybackState.Failed, app.Host.Time.RealTime);

        status.RequestRetry();
        Assert.True(status.Current.IsWaiting);
        app.Bootstrap.ExitStory();

        app.UntilHome();
        Assert.Single(app.Host.LogLines, line => line == "QORV_PHASE03_STORY_PLAY");
        Assert.Empty(app.Host.Logged("Exception"));
    }

    /// <summary>Plays a story until its stream runs dry in the middle. The fault that holds the stream back comes out.</summary>
    private static Headset RunDryInMidStory(VideoPlayerKind player, TemporaryFolder folder, out Fault stall)
    {
        // The players fetch a tiny clip in one piece, so only a heavy one can run dry in the middle.
        var clip = new FileInfo(
            Task.Run(() => TinyLibrary.CopyWithHeavyStoryAsync(folder.Path, TinyLibrary.StorySeconds)).GetAwaiter().GetResult());
        var app = Headset.Start(player, ContentLibrary.Load(folder.Path));
        try
        {
            app.GoTo(TinyLibrary.FirstPerson);

            // The engine's player reads through a proxy that passes on whole chunks only, so the stream is held back from the edge of
            // the first chunk past the middle, and both players run dry at the same byte. Each stops with a second or two of what it
            // has read still unplayed, the more the busier the machine, and so still well past the time waited for.
            var chunk = RollingCacheProxyOptions.QuestDefault.ChunkBytes;
            stall = app.Backend.Faults.StallFrom(".mp4", offset: ((clip.Length / 2 / chunk) + 1) * chunk);
            app.Watch();

            // On a busy machine the picture also stands still for a moment now and then while the bytes still come: the stream has
            // run dry once the wait has lasted.
            var status = app.Bootstrap.PlaybackStatus;
            app.Until(() => app.Playback.CurrentTime > 3 && app.FindShown("Spinner") is not null
                && status.Current is { IsWaiting: true } wait && app.Host.Time.RealTime - wait.EnteredAtSeconds > 2);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    private static Fault EnterUntilTimedOut(Headset app)
    {
        app.SelectFirstStory();
        var stall = app.Backend.Faults.Stall(".mp4");
        app.Bootstrap.Meet();
        var status = app.Bootstrap.PlaybackStatus;
        app.Until(() => stall.Hits > 0 && status.Current is { Owner: ProgressivePlaybackOwner.Vr180, IsWaiting: true });
        app.Host.Advance(TimeoutSeconds, frameSeconds: 0.25);
        app.UntilText("QORV-P01");
        return stall;
    }
}
