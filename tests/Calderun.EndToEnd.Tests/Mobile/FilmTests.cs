/*
 * Plays films in the phone app from start to finish and checks what the viewer sees, hears about
 * in the status line and finds in the log. Each test creates its own Phone, opens a film and then
 * polls app state with Until, because playback and back end answers arrive over several frames.
 * PauseAt brings a playing film to a known second, AssertPlace compares the labels and the
 * progress bar with that second, and UntilFailed drives the clock until the app gives up. Tests
 * about renewal shorten UrlLifetime before the film opens and disturb the back end through Faults
 * or Stop.
 */
using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.Desktop.Video;
using Calderun.EndToEnd.Tests.Cardboard;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Testing;
using static Calderun.Testing.Backend.TinyLibrary;

namespace Calderun.EndToEnd.Tests.Mobile;

public sealed class FilmTests
{
    /// <summary>
    /// UntilFailed waits for exactly this text and the stalled renewal test asserts its absence, so
    /// a change of wording in the app must be repeated here or the second check passes for nothing.
    /// </summary>
    private const string Interrupted = "Playback interrupted. Tap Retry.";

    [Theory]
    [InlineData("en-US", true, "Second ")]
    [InlineData("zh-CN", false, "第 ")]
    public void A_film_shows_the_subtitles_of_the_viewers_language_on_the_phone_and_in_the_viewer(
        string systemLocale, bool chineseFirst, string cue)
    {
        // Disposal runs in reverse order, so the app closes before the folder that holds its
        // library goes.
        using var folder = new TemporaryFolder();
        // The English row uses the library with Chinese subtitles first, so a player that merely
        // took the first track would show the wrong cue.
        using var app = new Phone(chineseFirst ? WithChineseSubtitlesFirst(folder.Path) : null);
        app.Launch(systemLocale);
        app.UntilPlaying();

        app.Watch();
        app.Until(() => CaptionIn("VR180 player").StartsWith(cue, StringComparison.Ordinal));
        app.Click("Enter VR");
        app.Until(() => CaptionIn("Cardboard reticle").StartsWith(cue, StringComparison.Ordinal));

        // A caption that is hidden or has no label reads as empty, which matches neither cue, so
        // the polling goes on instead of throwing.
        string CaptionIn(string parent) => app.FindShown($"{parent}/Caption")?.GetInChildren<TextLabel>()?.Text ?? "";
    }

    [Fact]
    public void A_film_turns_the_screen_plays_its_phone_variant_with_subtitles_seeks_and_is_looked_around_in()
    {
        using var app = Phone.Start();

        app.Watch();
        Assert.False(app.IsUpright);
        Assert.Equal(("MOBILE_4K", 3840), (app.Shell.Playback.ActiveVariant!.quality, app.Shell.Playback.VideoTexture!.Width));
        var icons = app.Shown("VR180 player").GetAllInChildren<SpatialVectorIcon>().Select(icon => icon.RectNode.Rect.Size);
        // Comparing whole sequences checks the number of icons as well as their size: a sixth icon
        // fails just as a wrongly sized one does.
        Assert.Equal(Enumerable.Repeat(new Vector2(34), 5), icons);

        PauseAt(app, second: 7);
        app.UntilText("Second 7");
        app.UntilText("0:07 / 0:12");
        // Checks the picture as well as the clock: SecondsAt turns the sampled red value into a
        // time, and the range leaves some tolerance around second 7.
        app.Until(() => app.Shell.Playback.VideoTexture.ReadPixel(0.25f, 0.5f) is var (red, _, _) && SecondsAt(red) is > 6.5 and < 8.5);
        app.Click("CC");
        Assert.Null(app.FindShown("VR180 player/Caption"));
        app.Click("CC");
        // No waiting is needed here, since the film is paused and the same cue must return as soon
        // as subtitles are switched on again.
        Assert.Contains("Second 7", app.Texts);
        var (box, player) = ((RectNode)app.Shown("VR180 player/Caption"), (RectNode)app.Shown("VR180 player"));
        Assert.Equal(0.89f * player.Width, box.Width, 0.5f);

        // Dragging left turns the view right. A forward X of 0.1 to 0.2 is a turn of about 6 to 11
        // degrees for a tenth of a unit, so a drag of 3 at that rate would pass 170 degrees. The
        // yaw of 40 to 42 below therefore proves a limit.
        app.Drag(right: -0.1f, up: 0);
        Assert.InRange(app.Shell.Viewer.Node.Forward.X, 0.1f, 0.2f);
        app.Drag(right: -3, up: 0);
        Assert.InRange(app.Shell.Gestures.Yaw, 40, 42);

        app.PressBack();
        app.UntilPlaying();
        Assert.True(app.IsUpright);
        // The turn made by dragging must not outlive the film, or the page behind it would be seen
        // sideways.
        Assert.Equal(Quaternion.Identity, app.Shell.Viewer.Node.LocalRotation);
    }

    // A timeline that moved between pictures would have the window drawn twice for one picture.
    [Fact]
    public void A_playing_films_timeline_moves_only_with_its_pictures()
    {
        using var app = Phone.Start();
        app.Watch();
        var (progress, texture) = ((RectNode)app.Shown("VR180 player/Progress"), app.Shell.Playback.VideoTexture!);
        // Holds the values of the previous poll, so they are replaced only after both counters
        // have been worked out. A bar that moves while the version goes from 5 to 6 adds to moves
        // alone; if the version stays at 5, it adds to movesAlone too.
        var (width, version, moves, movesAlone) = (progress.AnchorMax.X, texture.Version, 0, 0);
        app.Until(() =>
        {
            var (shownWidth, shownVersion) = (progress.AnchorMax.X, texture.Version);
            moves += shownWidth != width ? 1 : 0;
            movesAlone += shownWidth != width && shownVersion == version ? 1 : 0;
            (width, version) = (shownWidth, shownVersion);
            // Four moves are required so that a timeline which stood still cannot pass the zero
            // check.
            return moves >= 4;
        });
        Assert.Equal(0, movesAlone);
    }

    [Fact]
    public void A_finished_film_starts_over_unless_it_was_sought_first()
    {
        using var app = Phone.Start();
        app.Watch();

        PlayToEnd();
        // The middle of a 12-second film is second 6, while PlayToEnd left the clock beyond 10, so
        // a time below 7 shows that the seek has landed.
        app.User.Click(app.Shown("Seek touch area"), new Vector2(0.5f));
        app.Until(() => app.Seconds < 7);
        Assert.False(app.Shell.Film.HasEnded);
        app.Click("Play or pause");
        // Asserted without waiting: after a seek, play must go on with the film already loaded.
        // Without a seek, the second half below waits for playback and expects a time near the
        // start.
        Assert.True(app.Shell.Playback.IsReady);

        PlayToEnd();
        app.Click("Play or pause");
        app.UntilPlaying();
        Assert.InRange(app.Seconds, 0, 5);

        // Touching at 0.9 of 12 seconds lands near 10.8, which leaves little more than a second to
        // wait for the end.
        void PlayToEnd()
        {
            app.User.Click(app.Shown("Seek touch area"), new Vector2(0.9f, 0.5f));
            app.Until(() => app.Shell.Film.HasEnded);
        }
    }

    [Fact]
    public void Pausing_the_phone_pauses_the_film_and_resuming_respects_the_viewer()
    {
        using var app = Phone.Start();
        app.Watch();

        // F4 toggles the phone between paused and resumed, so presses must come in pairs to leave
        // it running.
        app.User.Press(Key.F4);
        Assert.True(app.Host.Services.Get<MpvVideo>().Playbacks[^1].IsPaused);
        app.User.Press(Key.F4);
        Assert.False(app.Host.Services.Get<MpvVideo>().Playbacks[^1].IsPaused);

        // The viewer's own pause comes first, and the phone's resume must not undo it.
        app.Click("Play or pause");
        app.User.Press(Key.F4);
        app.User.Press(Key.F4);
        Assert.True(app.Host.Services.Get<MpvVideo>().Playbacks[^1].IsPaused);
    }

    [Fact]
    public void A_film_plays_through_a_renewal_and_three_failed_ones_give_retry_from_the_same_place()
    {
        using var app = Phone.Start();
        app.Backend.Options.UrlLifetime = TimeSpan.FromSeconds(44);
        app.Watch();
        // A renewal must change the source but keep this very texture object, so both are
        // remembered before the clock moves.
        var (first, texture) = (app.Shell.Playback.Source, app.Shell.Playback.VideoTexture);

        app.Host.Advance(3);
        app.Until(() => app.Shell.Playback.Source != first);
        PauseAt(app, second: 7);
        Assert.Same(texture, app.Shell.Playback.VideoTexture);
        Assert.Equal("", app.Shell.Status);

        var outage = app.Backend.Faults.Status("playback-sessions", 503);
        UntilFailed(app);
        Assert.Equal(3, app.Host.Logged("QORV_MOBILE_FAILURE stage=renew").Count);

        outage.Lift();
        // The outage has to be lifted first, or Retry would fail again. The film was paused at
        // second 7, so it must come back there and still be paused.
        app.Click("VR180 player/Retry");
        app.UntilText("Second 7");
        Assert.False(app.Shell.Playback.RequestedPlaying);
    }

    [Theory]
    [InlineData(false, "VR180 player/Retry", "Seek touch area/Progress")]
    [InlineData(true, "VR player/Play or pause", "VR player/Progress")]
    public void A_film_cut_off_from_its_back_end_keeps_its_place_on_the_timeline_and_goes_on_from_it(
        bool inViewer, string retry, string progress)
    {
        using var app = Phone.Start();
        app.Backend.Options.UrlLifetime = TimeSpan.FromSeconds(44);
        app.Watch();
        PauseAt(app, second: 7);
        if (inViewer)
        {
            app.Click("Enter VR");
            app.Settle();
            app.LookDown();
        }

        // Stopping the server cuts connections off altogether, unlike Faults, which still gives an
        // answer.
        app.Backend.Stop();
        UntilFailed(app);
        AssertPlace(app, progress, second: 7);

        app.Backend.Start();
        if (inViewer)
        {
            app.Choose(retry);
        }
        else
        {
            app.Click(retry);
        }

        // Checked before the new source is ready as well as after it, to catch a timeline that
        // drops to zero while loading.
        AssertPlace(app, progress, second: 7);
        app.Until(() => app.Shell.Playback.IsReady && app.Seconds == 7 && app.Shell.Status == "");
        AssertPlace(app, progress, second: 7);
    }

    [Fact]
    public void A_renewal_that_never_answers_fails_after_twenty_seconds_and_the_next_one_renews()
    {
        using var app = Phone.Start();
        app.Backend.Options.UrlLifetime = TimeSpan.FromSeconds(44);
        app.Watch();
        var silence = app.Backend.Faults.Stall("playback-sessions", times: 1);
        app.Host.Advance(3);
        // The request must have reached the back end before time is advanced, so that the 21
        // seconds cover the whole twenty allowed to it.
        app.Until(() => silence.Hits > 0);
        var stalled = app.Shell.Playback.Source;

        app.Host.Advance(21, frameSeconds: 0.5);

        // Without the time allowed, the request would wait on until the back end client gave up on it.
        app.Until(() => app.Host.Logged("QORV_MOBILE_FAILURE stage=renew").Count > 0);
        Assert.Equal("QORV_MOBILE_FAILURE stage=renew code=TaskCanceledException", app.Host.Logged("QORV_MOBILE_FAILURE")[0]);
        // Only one request is stalled, so the next attempt gets a new source and the viewer is
        // told nothing of the first failure.
        app.Until(() => app.Shell.Playback.Source != stalled);
        Assert.DoesNotContain(Interrupted, app.Texts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_error_is_recovered_from_with_a_new_address_or_logged_as_a_code(bool mends)
    {
        using var app = Phone.Start();
        app.Click("Open person");
        // Set before the film is clicked, so that its first video request already fails.
        var missing = app.Backend.Faults.Status(".mp4", 404);
        app.Click("Films/Harbour Morning");
        app.Until(() => app.Shell.Playback.State.HasError);
        app.Until(() => app.Shell.Cover.Surface.Enabled);

        if (mends)
        {
            missing.Lift();
            app.UntilPlaying();
            Assert.Equal(("", false), (app.Shell.Status, app.Shell.Cover.Surface.Enabled));
        }
        else
        {
            UntilFailed(app);
            // Matching the end of the line means nothing, such as an address or a message, may
            // follow the code.
            Assert.Contains(app.Host.LogLines, line => line.EndsWith("stage=video code=VIDEO_SOURCE_NOT_FOUND", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("Two Seconds", "The mobile version of this film is not available yet.")]
    [InlineData("Harbour Morning", "This phone cannot decode this 4K version.")]
    public void A_film_that_this_phone_cannot_play_shows_its_cover_and_says_why(string title, string reason)
    {
        using var app = Phone.Start();
        // Both rows run without codecs, so the first also shows that a missing mobile version is
        // reported ahead of a missing decoder.
        app.Device.System.Codecs = [];

        app.Click("Open person");
        app.Click($"Films/{title}");

        app.UntilText(reason);
        app.Until(() => app.Shell.Cover.Surface.Enabled);
        var size = app.Shell.Cover.Surface.Node.LocalScale;
        Assert.Equal(16 / 9f, size.X / size.Y, 0.01);
        Assert.False(app.Shown("Enter VR").Get<Button>()!.Interactable);
        app.PressBack();
        Assert.Equal((PhonePage.Person, true), (app.Page, app.IsUpright));
    }

    [Fact]
    public void Showing_a_person_from_a_page_over_a_film_stands_the_phone_upright_and_forgets_the_way_back()
    {
        using var app = Phone.Start();
        app.SignIn();
        app.Click("Portal actions/Follow");
        // Waits until the follow is written, because the account page reached after signing in
        // again must list this person.
        app.Until(() => app.Shell.Relations!.State is { HasPendingWrites: false, Follows.Count: 1 });
        app.Click("Me");
        app.Click("Sign out");
        app.UntilText("Sign in or register");
        app.Click("Search");
        app.Type("Search field", "harbour");
        app.Click("Search results/Harbour Morning");
        app.UntilPlaying();

        app.Click("VR180 player/Like");
        app.UntilText("Sign in to like this film.");
        app.Until(() => !app.Shell.Playback.State.Playing);
        app.RequestCode(Subscriber);
        app.Verify(app.Backend.EmailedCode(Subscriber)!);
        app.Click("People/Ada Marsh");

        Assert.Equal((PhonePage.Person, true, false), (app.Page, app.IsUpright, app.Shell.Film.IsOpen));
        app.PressBack();
        Assert.True(app.Shell.Navigation is { Page: PhonePage.Account, IsPrimaryPhonePage: true, FilmReturnPage: PhonePage.None });
        app.PressBack();
        // The tap on Like made while signed out must not be carried out after signing in, so the
        // count stays at 7.
        app.Until(() => app.Shell.Social.CommunityOf(Story) is { LikedByMe: false, LikeCount: 7 });
    }

    /// <summary>The film has one frame a second, and a seek ends on the first frame after the place that was touched.</summary>
    private static void PauseAt(Phone app, int second)
    {
        // The button toggles, so the film must be playing when this is called. Pausing first keeps
        // the clock from running past the target. For second 7 the touch falls at 6.7 / 12, about
        // 0.558, and the seek ends on frame 7.
        app.Click("Play or pause");
        app.User.Click(app.Shown("Seek touch area"), new Vector2((second - 0.3f) / StorySeconds, 0.5f));
        app.Until(() => app.Seconds == second && app.Shell.Status == "");
    }

    private static void AssertPlace(Phone app, string progress, int second)
    {
        var (place, length) = ($"0:{second:00}", $"0:{StorySeconds:00}");
        // The headset view shows place and length as two texts, \"0:07\" and \"0:12\", the flat
        // player as one, \"0:07 / 0:12\". Other texts on screen are allowed.
        var shown = app.Shell.IsCardboard ? [place, length] : new[] { $"{place} / {length}" };
        Assert.Superset(shown.ToHashSet(), app.Texts.ToHashSet());
        Assert.Equal((float)second / StorySeconds, ((RectNode)app.Shown(progress)).AnchorMax.X, tolerance: 0.01f);
    }

    /// <summary>Runs the clock fast between attempts, but lets each attempt take its real time.</summary>
    private static void UntilFailed(Phone app) => app.Until(() =>
    {
        // While a request is under way the simulated clock stands still; otherwise the time
        // allowed to it could run out before the real answer arrives.
        app.Host.Advance(app.Shell.Playback.IsResolvingSource ? 0 : 0.2, frameSeconds: 0.1);
        return app.Texts.Contains(Interrupted);
    });
}
