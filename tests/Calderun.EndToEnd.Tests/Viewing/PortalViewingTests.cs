/*
 * Exercises the portal viewing controller directly, without its sheet or bar, on one person whose
 * films each test chooses. Start builds the app and fills the viewing and story fields, Enter then
 * begins a feed, and NextClip waits for the following clip to play; they must be called in that
 * order. The tests check which films are picked, how long a clip lasts, why a feed ends and which
 * state the application is left in.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Viewing;

public sealed class PortalViewingTests : IDisposable
{
    private const string First = "experience_000011";
    private const string Second = "experience_000012";
    private const string Third = "experience_000013";

    private readonly TemporaryFolder folder = new();
    private Headset app = null!;
    private PortalViewingController viewing = null!;
    private EngineVr180StoryRuntime story = null!;

    public void Dispose()
    {
        using (folder)
        {
            app?.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Clips_change_without_a_repeat_and_never_to_an_excluded_locked_or_broken_film(VideoPlayerKind player)
    {
        Start(
            player,
            Short(First),
            Short(Second),
            Short(Third),
            Short("experience_000014") with { ExcludedFromPortalViewing = true },
            Short("experience_000015") with { Paid = true });
        // The third film is neither excluded nor paid, so only this refusal keeps it out. The
        // fault is set before the feed begins, so that it meets the first attempt.
        var broken = app.Backend.Faults.Status($"/{app.CurrentPerson.FindExperience(Third)!.media.backendMediaId}/playback-sessions", 404);

        Enter(PortalDuration.FullVideo);
        // Four clips are drawn from two playable films, so each has to come up twice.
        string[] played = [NextClip(), NextClip(), NextClip(), NextClip()];

        Assert.Equal([First, Second], played.Distinct().Order(StringComparer.Ordinal));
        // Together with the check above, this allows only strict alternation: first, second,
        // first, second passes, while first, first, second, second does not.
        Assert.Equal(played[..2], played[2..]);
        // Without a hit the broken film would never have been tried, and its absence from the list
        // would prove nothing.
        Assert.True(broken.Hits > 0);

        app.Bootstrap.ExitStory();
        app.Until(() => viewing.State == PortalViewingState.Idle && app.Scene.Portal.Presence.ActualPlaybackRunning);
        Assert.Equal(AppState.PersonActive, app.Bootstrap.State);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_clip_lasts_the_chosen_length_whatever_its_pauses_and_can_go_on_as_the_whole_story(VideoPlayerKind player)
    {
        Start(player, Long(First), Long(Second));
        Enter(PortalDuration.Seconds10);
        var first = NextClip();
        Assert.Equal(10, story.PortalViewingClip.Length);
        // A feed that is already active refuses a second entry.
        Assert.False(viewing.Enter());

        Assert.True(viewing.TogglePause());
        app.Until(() => viewing.State == PortalViewingState.Paused && !story.IsPlaying);
        // Longer than the half minute after which a clip that stands still is given up, so this
        // also shows that a pause by the user is not taken for a stuck film.
        app.Host.Advance(35, frameSeconds: 0.5);
        Assert.True(viewing.TogglePause());
        app.Until(() => story.ActualPlaybackRunning);
        Assert.Equal(first, viewing.CurrentExperienceId);

        // If the pause counted towards the ten seconds, the clip would end right after it resumed
        // and the figure would fall far below 8.
        Assert.InRange(SecondsUntilTheClipEnds(), 8, 10.5);

        // The measurement ended as loading began, so NextClip passes its first wait at once and
        // returns the clip that is loading now.
        var second = NextClip();
        Assert.NotEqual(first, second);
        // Clips of a feed leave no trace in the history. The second is recorded only after
        // ContinueWatching has turned it into an ordinary story.
        Assert.Empty(WatchedIds());
        Assert.True(viewing.ContinueWatching());
        app.Until(() => !viewing.IsActive);
        Assert.True(viewing.EndedAsContinue);
        Assert.Equal((AppState.StoryPlaying, second), (app.Bootstrap.State, app.Bootstrap.SelectedExperienceId));
        Assert.Equal([second], WatchedIds());

        var reachedTheEnd = false;
        // Subscribed before the seek, so that the end cannot slip by unseen. Reaching it from 95
        // percent of the film shows that the ten-second limit no longer applies.
        story.DecoderEndObserved += () => reachedTheEnd = true;
        app.Until(() => story.CanSeek);
        Assert.True(story.TrySeekNormalized(0.95f, resumeAfterSeek: true));
        app.Until(() => reachedTheEnd);
        Assert.Equal(PlaybackOrigin.Normal, story.Origin);
    }

    [Theory]
    [InlineData(PortalScope.All, 404, "Portal: no more playable videos")]
    [InlineData(PortalScope.All, 401, "Portal: account session unavailable")]
    [InlineData(PortalScope.Following, 404, "Portal: no more playable videos")]
    public void A_feed_with_nothing_to_play_says_why_and_returns_to_the_person(PortalScope scope, int status, string reason)
    {
        Start(VideoPlayerKind.Native, Short(First), Short(Second));
        var refusal = app.Backend.Faults.Status("/playback-sessions", status);

        Enter(PortalDuration.Seconds10, scope);
        app.Until(() => viewing.State == PortalViewingState.Failed);

        Assert.StartsWith(reason, viewing.SafeStatus, StringComparison.Ordinal);
        // In the Following case the feed must fail without a single request for a playback
        // session, so the 404 plays no part there. In the All cases the refusal must have been
        // met.
        Assert.Equal((AppState.PersonActive, scope == PortalScope.All), (app.Bootstrap.State, refusal.Hits > 0));
    }

    [Fact]
    public void A_clip_that_has_stood_still_for_half_a_minute_is_given_up()
    {
        Start(VideoPlayerKind.Native, Long(First), Long(Second));
        Enter(PortalDuration.FullVideo);
        var stuck = NextClip();

        // Stops the story behind the controller's back. A call to TogglePause would count as the
        // user's pause, which may last as long as it likes.
        Assert.True(story.TrySetPlaying(false));
        app.Until(() => !story.ActualPlaybackRunning);
        // One second short of the limit, so the clip must still be held. NextClip below then waits
        // for the moment when it is given up.
        app.Host.Advance(29, frameSeconds: 0.5);
        Assert.Equal(PortalViewingState.Playing, viewing.State);

        Assert.NotEqual(stuck, NextClip());
        // With only two films the stuck one would be the obvious successor, so it must not have
        // been reserved either.
        Assert.NotEqual(stuck, viewing.ReservedNextExperienceId);
    }

    [Fact]
    public void A_subscriber_gets_their_paid_films_until_the_account_changes()
    {
        Start(VideoPlayerKind.Native, Short(First) with { Paid = true }, Short(Second) with { Paid = true });
        app.SignIn();
        Enter(PortalDuration.FullVideo, PortalScope.Purchased);
        // Returns only if a paid film really plays, so the sign-out below interrupts a working
        // feed.
        NextClip();

        app.Host.Run(() => app.Scene.Services.Account.SignOutAsync(default));

        app.Until(() => !viewing.IsActive);
        Assert.Equal((PortalViewingState.Idle, AppState.PersonActive), (viewing.State, app.Bootstrap.State));
    }

    /// <summary>
    /// Copies the library's first film and changes nothing but its id, as Short does with the
    /// second film, which suits tests that let whole films run out.
    /// </summary>
    private static FilmEntry Long(string id) => TinyLibrary.Describe().Persons[0].Films[0] with { Id = id };

    private static FilmEntry Short(string id) => TinyLibrary.Describe().Persons[0].Films[1] with { Id = id };

    private void Start(VideoPlayerKind player, params FilmEntry[] films)
    {
        app = Headset.Start(player, TinyLibrary.Of(folder.Path, TinyLibrary.Describe().Persons[0] with { Films = films }));
        app.Until(() => app.Scene.Portal.Presence.ActualPlaybackRunning);
        (viewing, story) = (app.Get<PortalViewingController>(), app.Get<EngineVr180StoryRuntime>());
    }

    /// <summary>
    /// Asserts that the feed was accepted, so a refused entry fails here and not later as a wait
    /// that never ends.
    /// </summary>
    private void Enter(PortalDuration duration, PortalScope scope = PortalScope.All) =>
        Assert.True(viewing.Enter(new PortalViewingOptions(duration, scope)));

    /// <summary>By the hurried clock or by the film's position, whichever gets there first.</summary>
    private double SecondsUntilTheClipEnds()
    {
        var (start, viewed, reached) = (story.PortalViewingClip.Start, 0.0, 0.0);
        var lastLook = app.Host.Time.RealTime;
        app.Until(() =>
        {
            // Nothing is measured while loading, because the story's position may then no longer
            // belong to this clip.
            if (!viewing.IsLoading)
            {
                // Real time is added only while the film is running, so a stall does not lengthen
                // the result.
                viewed += story.ActualPlaybackRunning ? app.Host.Time.RealTime - lastLook : 0;
                (lastLook, reached) = (app.Host.Time.RealTime, story.CurrentTime - start);
                // An extra short step inside the condition takes the readings closer together,
                // which keeps the error at the clip's end small.
                app.Host.Step(frameSeconds: 0.05);
            }

            return viewing.IsLoading;
        });
        // The position also covers what was played before this method was called. If the clock
        // counted 9.2 seconds and the film moved 9.9, the result is 9.9.
        return Math.Max(viewed, reached);
    }

    private IEnumerable<string> WatchedIds() => app.ReadHistory().Select(item => item.ExperienceId);

    /// <summary>
    /// The wait for loading comes first; without it, the clip that is still playing would be
    /// returned again.
    /// </summary>
    private string NextClip()
    {
        app.Until(() => viewing.IsLoading);
        app.Until(() => viewing.State == PortalViewingState.Playing && story.ActualPlaybackRunning);
        return viewing.CurrentExperienceId;
    }
}
