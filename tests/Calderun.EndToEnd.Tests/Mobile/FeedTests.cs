/*
 * Checks the phone's feed: swipes between people, clips prefetched for the next one, failures and
 * their retry, following, and the camera behind a green portal. Each test has a Phone of its own
 * with its own back end; those that need a fault before the first request construct it and call
 * Launch themselves. The order of the people matters throughout: from FirstPerson a swipe up leads
 * to GreenPerson and a swipe down wraps round to EmptyPerson, the last. Tests act through gestures
 * and clicks, let frames run, and read the result from app.Shell or from the texts on show.
 */
using Calderun.Desktop.Input;
using Calderun.Desktop.Video;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Phone.Ui;
using Calderun.Testing;
using static Calderun.Testing.Backend.TinyLibrary;

namespace Calderun.EndToEnd.Tests.Mobile;

public sealed class FeedTests
{
    [Fact]
    public void A_swipe_shows_the_next_person_at_once_from_the_session_warmed_before_it()
    {
        using var app = Phone.Start();
        app.Until(() => app.Shell.Prefetch.ReadyPersonId == GreenPerson);
        // The prefetch made the newest playback, so the last in the list is GreenPerson's clip,
        // opened but held paused.
        var warmed = app.Host.Services.Get<MpvVideo>().Playbacks[^1];
        Assert.True(warmed.IsPaused);
        // No new session gets an answer from here on, so a playback that is ready after the swipe
        // can only be the warmed one.
        app.Backend.Faults.Stall("playback-sessions");

        app.SwipeUp();

        Assert.Equal(GreenPerson, app.PersonId);
        Assert.True(app.Shell.Playback.IsReady);
        Assert.Same(warmed.Target, app.Shell.Surfaces.Portal.Material!.GetTexture("_PortalVideo"));
        // Leaves time for a loading notice that comes up late to be caught as well.
        app.Host.Advance(0.3);
        Assert.Null(app.FindShown("Portal loading"));
        app.UntilPlaying();
    }

    [Fact]
    public void A_warm_clip_whose_address_has_run_out_is_opened_anew()
    {
        using var app = Phone.Start();
        app.Until(() => app.Shell.Prefetch.ReadyPersonId == GreenPerson);
        var warmed = app.Host.Services.Get<MpvVideo>().Playbacks[^1].Target;
        var life = app.Backend.Options.UrlLifetime;

        app.Backend.ClockOffset += life;
        // The back end's clock and the phone's both move on by the full lifetime, the phone's in a
        // single frame.
        app.Host.Advance(life.TotalSeconds, frameSeconds: life.TotalSeconds);
        // The prefetch still calls itself ready although its address has expired, so it is the
        // swipe that has to lead to a new opening.
        Assert.Equal(GreenPerson, app.Shell.Prefetch.ReadyPersonId);
        app.SwipeUp();

        app.UntilPlaying();
        Assert.Equal(GreenPerson, app.PersonId);
        Assert.NotSame(warmed, app.Shell.Playback.VideoTexture);
    }

    [Fact]
    public void A_swipe_against_the_warm_direction_opens_anew_and_turns_the_prefetch_round()
    {
        using var app = Phone.Start();
        app.Until(() => app.Shell.Prefetch.ReadyPersonId == GreenPerson);
        // Holds up one request only, the one for the person swiped to; those after it are
        // answered.
        var slow = app.Backend.Faults.Stall("playback-sessions", times: 1);

        app.SwipeDown();

        Assert.Equal(EmptyPerson, app.PersonId);
        app.Shown("Portal loading");
        Assert.Null(app.FindShown("Watch"));
        // Makes sure that the request is on its way before the swipe back, so that a person is
        // left with the session still pending.
        app.Until(() => slow.Hits == 1);
        app.SwipeUp();
        app.UntilPlaying();
        app.SwipeDown();
        // Going down, GreenPerson comes after EmptyPerson; a prefetch still turned upwards would
        // hold FirstPerson instead.
        app.Until(() => app.Shell.Prefetch.ReadyPersonId == GreenPerson);
        // Leaving the stalled request behind must not be logged as a failure.
        Assert.Empty(app.Host.Logged("QORV_MOBILE_FAILURE"));
    }

    [Fact]
    public void A_drag_that_is_flat_or_starts_on_a_button_keeps_the_person()
    {
        using var app = Phone.Start();

        // Three times as far across as up, so it must not count as a swipe to another person.
        app.Drag(right: 0.45f, up: 0.15f);
        app.User.Hover(app.Shown("Watch"));
        app.User.Drag(MouseButtons.Left, new(0, 300));

        Assert.Equal(FirstPerson, app.PersonId);
        // The drag that began on Watch must not end as a click on it either.
        Assert.False(app.Shell.Film.IsOpen);
        Assert.Equal(0, app.Shell.Gestures.PortalOffset);
    }

    [Fact]
    public void A_catalogue_that_fails_offers_retry()
    {
        using var app = new Phone();
        // The request is answered, but with an object that holds no people, so the failure lies in
        // the content.
        var refusal = app.Backend.Faults.Answer("GET /v1/catalog", "{}");
        app.Launch();
        app.UntilText("Could not load people. Tap Retry.");

        refusal.Lift();
        app.Click("Retry");

        app.UntilPlaying();
        Assert.Null(app.FindShown("Retry"));
    }

    [Theory]
    [InlineData(true, "Couldn't refresh content. Try again.")]
    [InlineData(false, "Could not play this video. Tap Retry.")]
    public void Retry_after_the_back_end_went_away_goes_on_with_the_person_on_screen(bool refreshes, string failure)
    {
        using var app = Phone.Start();
        // Stopped only after the start, so the phone has its catalogue and can still swipe to a
        // person it cannot play.
        app.Backend.Stop();
        app.SwipeDown();
        if (refreshes)
        {
            app.Click("Me");
            app.Click("Settings");
            app.Click("Refresh content");
        }

        app.UntilText(failure);
        // Two backs undo Me and Settings. In the other case they are pressed on the feed itself,
        // which must stay with the same person.
        app.PressBack();
        app.PressBack();
        app.Backend.Start();
        app.Click("Portrait Portal/Retry");

        app.UntilPlaying();
        Assert.Equal(EmptyPerson, app.PersonId);
    }

    [Fact]
    public void A_source_that_never_answers_fails_after_twenty_seconds()
    {
        using var app = new Phone();
        var silence = app.Backend.Faults.Stall("playback-sessions");
        app.Launch();
        // Time is moved on only after the request has arrived, so that the whole 21 seconds fall
        // within the wait for its answer.
        app.Until(() => silence.Hits > 0);

        // Forty-two frames of half a second, which is one second past the limit.
        app.Host.Advance(21, frameSeconds: 0.5);

        app.UntilText("Could not play this video. Tap Retry.");
        Assert.NotEmpty(app.Host.Logged("QORV_MOBILE_FAILURE stage=portal-source"));
    }

    [Fact]
    public void Clips_whose_textures_were_lost_are_drawn_again_into_textures_made_anew()
    {
        using var app = Phone.Start();
        app.Until(() => app.Shell.Prefetch.ReadyPersonId == GreenPerson);
        var (shown, warm) = (app.Shell.Playback.VideoTexture!, app.Host.Services.Get<MpvVideo>().Playbacks[^1].Target!);

        app.Device.LoseGraphicsContext();
        Assert.Equal((false, false, null), (shown.IsCreated, warm.IsCreated, shown.ReadPixel()));
        // Both the clip on screen and the paused one must get a picture again, without a swipe or
        // a retry.
        app.Until(() => shown.ReadPixel() is not null && warm.ReadPixel() is not null);

        var allocation = shown.Allocation;
        app.User.Input.IsWindowMinimized = true;
        app.Host.Step();
        app.User.Input.IsWindowMinimized = false;
        app.Host.Step();
        app.Until(() => shown.ReadPixel() is not null);
        // Minimizing and restoring makes the texture anew exactly once, and in the same object, so
        // references to it stay valid.
        Assert.Equal(allocation + 1, shown.Allocation);
        Assert.Same(shown, app.Shell.Playback.VideoTexture);
    }

    /// <summary>
    /// One size fails at the lower end, with a width of 0, and the other at the upper, with a
    /// height of 20,000.
    /// </summary>
    [Theory]
    [InlineData(0, 1920)]
    [InlineData(3840, 20_000)]
    public void A_video_texture_of_a_size_that_no_texture_can_have_is_unavailable(int width, int height)
    {
        using var app = Phone.Start();

        var refusal = Assert.Throws<InvalidOperationException>(
            () => app.Shell.Surfaces.CreateVideoTexture(new() { width = width, height = height }));

        Assert.Equal("The mobile video texture is unavailable.", refusal.Message);
    }

    [Fact]
    public void A_phone_without_a_video_player_says_so_and_still_browses()
    {
        using var app = new Phone();
        app.Launch();
        // Added before the wait below runs further frames; creating a player then throws, and the
        // shell has to turn that into its usual message.
        app.Host.Services.Add<IMobileVideo>(new NoVideo());

        app.UntilText("Could not play this video. Tap Retry.");
        Assert.Equal(PhonePalette.VideoControl, app.Shown("Portrait Portal/Retry").Get<Image>()!.Color);
        app.Click("Open person");

        app.UntilText("Films  3");
        // Exactly one line, so opening a person's page afterwards does not log the same failure
        // again.
        Assert.Single(app.Host.LogLines, line => line.EndsWith("stage=video-init code=NotSupportedException", StringComparison.Ordinal));
    }

    [Fact]
    public void The_following_tab_needs_an_account_and_then_steps_through_followed_people_alone()
    {
        using var app = Phone.Start();
        app.Click("Following");
        app.UntilText("Sign in to see people you follow.");
        app.PressBack();
        app.SignIn();
        app.Click("Following");
        app.UntilText("No followed people in this catalog.");
        var feed = app.Shown("Portrait Portal");
        var (message, rail) = ((RectNode)app.Shown("Portrait Portal/Feedback"), (RectNode)app.Shown("Portal actions"));
        // Both bounds are taken in the feed's own space, as rectangles from different parents
        // could not be compared.
        Assert.False(message.BoundsIn(feed).Overlaps(rail.BoundsIn(feed)), "The message covers the rail of actions.");

        Follow();
        app.SwipeDown();
        Follow();
        app.Click("Following");
        // FirstPerson and EmptyPerson are followed now and EmptyPerson is on screen. A swipe down
        // passes over GreenPerson, who would come next in the whole catalogue, and lands on
        // FirstPerson.
        app.SwipeDown();

        Assert.Equal((true, FirstPerson), (app.Shell.Catalog.FollowingOnly, app.PersonId));
        app.Click("Me");
        app.Click("Sign out");
        app.UntilText("Sign in or register");
        // Signing out must also end the filter, since the tab needs an account.
        Assert.False(app.Shell.Catalog.FollowingOnly);

        void Follow()
        {
            app.Click("Portal actions/Follow");
            // Waits until no write is pending, so that the next step starts from a relation that
            // has been stored and not merely from a tapped button.
            app.Until(() => app.Shell.Relations!.State is { HasPendingWrites: false } state && state.Follows.Contains(app.PersonId));
        }
    }

    [Fact]
    public void Following_first_moves_a_newly_followed_person_to_the_front_and_keeps_them_on_screen()
    {
        using var app = Phone.Start();
        app.SignIn();
        app.Click("Me");
        app.Click("Settings");
        app.Click("Following first");
        app.PressBack();
        app.PressBack();
        app.SwipeDown();
        var last = app.PersonId;
        // Starting from the last place makes the move to the front visible in the order of the
        // list.
        Assert.Equal(last, app.Shell.Catalog.People[^1].id);

        app.Click("Portal actions/Follow");

        // The list is reordered around the person on screen: their index goes from last to 0 while
        // the feed stays with them.
        app.Until(() => app.Shell.Catalog.People[0].id == last);
        Assert.Equal(last, app.PersonId);
    }

    [Fact]
    public void A_green_portal_asks_for_the_camera_once_and_runs_it_only_while_it_is_seen()
    {
        using var app = Phone.Start();
        app.SwipeUp();

        app.Click("Camera permission/Allow");

        var material = app.Shell.Surfaces.Portal.Material!;
        app.Until(() => material.GetTexture("_PassthroughCamera")?.Name == "Rear Camera");
        Assert.Equal(1, material.GetFloat("_PassthroughGreen"));
        app.Click("Me");
        Assert.Equal((PhonePage.Account, false), (app.Page, app.Device.Camera.IsRunning));
        app.PressBack();
        // The camera runs again with no further click on a permission, so the first answer still
        // holds.
        Assert.True(app.Device.Camera.IsRunning);
        app.SwipeUp();
        // The person after GreenPerson has no green portal, so both the effect and the camera must
        // be off.
        Assert.Equal((0, false), (material.GetFloat("_PassthroughGreen"), app.Device.Camera.IsRunning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nobody_is_asked_for_the_camera_after_a_refusal_or_without_one(bool refused)
    {
        using var app = Phone.Start();
        if (refused)
        {
            app.SwipeUp();
            app.Click("Camera permission/Deny");
            // A second launch shows that the refusal is remembered beyond the run in which it was
            // given.
            app.Launch();
            app.UntilPlaying();
        }
        else
        {
            app.Device.System.Features.Remove(SystemFeatures.RearCamera);
        }

        app.SwipeUp();
        app.UntilPlaying();
        // Gives a question that comes a few frames late the time to appear before its absence is
        // checked.
        app.Host.Step(5);

        // The portal is still treated as green; only the question and the camera are missing.
        Assert.Equal(1, app.Shell.Surfaces.Portal.Material!.GetFloat("_PassthroughGreen"));
        Assert.Null(app.FindShown("Camera permission"));
        Assert.False(app.Device.Camera.IsRunning);
    }

    /// <summary>
    /// Fails when a player is asked for and not when the service is looked up, so the error arises
    /// where the shell sets up its video.
    /// </summary>
    private sealed class NoVideo : IMobileVideo
    {
        public IMobileVideoPlayer CreatePlayer() => throw new NotSupportedException();
    }
}
