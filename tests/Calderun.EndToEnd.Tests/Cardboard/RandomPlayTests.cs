/*
 * Drives random play in the phone's VR room: choosing a clip length and a range, changing clips,
 * and searches that fail, stall, find nothing or are cancelled. The constructor starts an app on a
 * library whose five films differ in what decides whether they may be played. OpenSetup enters the
 * room and opens the panel, after which Start expects play to begin and StartAndExpect expects a
 * notice on the panel. Tests set backend faults before the press that should meet them, and
 * RandomPlay exposes the state they check.
 */
using System.Text;
using Calderun.Core.Application.PortalViewing;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone.Cardboard.Room;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.EndToEnd.Tests.Cardboard.CardboardDriving;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class RandomPlayTests : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private readonly Phone app;

    /// <summary>
    /// xUnit creates an instance for each test, so each gets its own app and folder. For a guest
    /// only films 8 and 9 come up: 7 is excluded, 6 is paid and 5 has another video.
    /// </summary>
    public RandomPlayTests() => app = Phone.Start(LibraryOf(
        folder,
        Film(7) with { ExcludedFromPortalViewing = true },
        Film(9),
        Film(8),
        Film(6) with { Paid = true },
        Film(5) with { Video = new("short.mp4") }));

    private RandomPlay RandomPlay => app.Shell.Vr.RandomPlay;

    public void Dispose()
    {
        using (folder)
        {
            app.Dispose();
        }
    }

    [Fact]
    public void Clips_change_at_the_chosen_length_never_to_an_excluded_film_and_one_can_be_kept()
    {
        OpenSetup();
        Start();
        // Looks up and away from the player, so that the resting gaze presses none of its controls
        // while the clip runs.
        app.Turn(0, down: -40);
        var (first, clip, reached) = (app.FilmId, RandomPlay.Clip, 0.0);
        Assert.Equal(10, clip.Length);
        // A clip of 10 seconds from a film of 12 can start no later than second 2.
        Assert.InRange(clip.Start, 0, 2);

        // Most of the clip is skipped, to spare the test ten seconds.
        app.UntilPlaying();
        app.Shell.Playback.Seek(clip.End - 2);
        // The condition also records the furthest position seen before the film changes. For a
        // clip from 1 to 11 the seek goes to 9, and the change must come with the position between
        // 8 and 11.
        app.Until(() =>
        {
            reached = Math.Max(reached, app.Seconds);
            return app.FilmId != first;
        });
        Assert.InRange(reached, clip.End - 3, clip.End);

        HashSet<string?> played = [first, app.FilmId];
        // At least four skips give an unsuitable film the chance to turn up. The loop then goes on
        // until film 8 is current, because the rest of the test expects that film.
        for (var skips = 0; skips < 4 || app.FilmId != FilmId(8); skips++)
        {
            app.ChooseInPlayer("Next film");
            played.Add(app.FilmId);
        }

        Assert.Equal([FilmId(8), FilmId(9)], played.Order(StringComparer.Ordinal));
        app.Until(() => RandomPlay.CanContinue);
        app.ChooseInPlayer("Continue film");
        app.Host.Advance(1.2);
        app.LookDown();
        app.Until(() => app.Shell.Film.CanSeek);
        app.Shell.Film.SeekTo(1);
        app.Until(() => app.Shell.Film.HasEnded);
        // A kept film is no longer a clip: it runs to its own end, random play is over and no
        // other film follows.
        Assert.Equal((FilmId(8), false), (app.FilmId, RandomPlay.IsPlaying));
        Assert.NotNull(app.FindShown("Previous film"));
    }

    [Fact]
    public void A_start_that_comes_to_nothing_says_why_and_can_be_tried_again()
    {
        OpenSetup();
        AssertEachRowOfOptionsHasOneSize();
        var headings = app.Shown("VR room/Random play").Children
            .Select(child => child.Get<TextLabel>()).OfType<TextLabel>().Where(label => label.Text.Length > 0);
        Assert.Equal(
            [("Random play", 47f, false), ("Clip length", 28f, false), ("People and films", 28f, false)],
            headings.Select(label => (label.Text, label.FontSize, label.Bold)));
        app.Choose("Random play/Purchased");
        StartAndExpect("Sign in on your phone to use this range.");

        app.Choose("Random play/Recent");
        // Only one request fails, so the second start gets an answer and reports an empty range
        // instead of the error.
        app.Backend.Faults.Status("portal-exclusions", 500, times: 1);
        StartAndExpect("Couldn't start random play. Try again.");
        // Takes the gaze off the start button, so that the next press begins with a fresh look at
        // it.
        app.LookAt("Random play");
        StartAndExpect("No playable films in this range.");

        app.Choose("Random play/All");
        // Each film is refused only when its playback is requested, after the search has
        // succeeded. Play therefore runs out of films and must fall back to the room with a
        // notice.
        app.Backend.Faults.Status("/playback-sessions", 404);
        app.Choose("Random play/Start");
        app.Turn(0, down: -40);
        app.Until(() => app.Texts.Contains("No more playable films."));
        Assert.Equal((true, false), (app.Shell.InVrRoom, RandomPlay.IsPlaying));
    }

    [Fact]
    public void In_chinese_the_notices_and_the_options_read_as_they_do_in_english()
    {
        app.Launch("zh-CN");
        OpenSetup();
        AssertEachRowOfOptionsHasOneSize();

        // Node names do not change with the language, so the English paths still work here. Only
        // the texts are Chinese.
        app.Choose("Random play/Purchased");
        StartAndExpect("请在手机界面登录后使用此范围。");
        app.Choose("Random play/Recent");
        app.Backend.Faults.Status("portal-exclusions", 500, times: 1);
        StartAndExpect("随机播放暂时不可用，请重试。");
        app.LookAt("Random play");
        StartAndExpect("这个范围暂无可播放影片。");
    }

    [Fact]
    public void Closing_the_setup_cancels_the_search_without_a_message()
    {
        StartASearchThatStalls();
        app.PressBack();
        Assert.Equal((true, false), (app.Shell.InVrRoom, RandomPlay.IsStarting));
        Assert.DoesNotContain("Finding films…", app.Texts);

        app.Choose("QORV Qorv");
        Start();
        app.PressBack();
        Assert.Equal((true, false), (app.Shell.InVrRoom, RandomPlay.IsPlaying));
        // The cancelled search must not be logged as a failure either.
        Assert.Empty(app.Host.Logged("vr-random"));
    }

    [Fact]
    public void A_search_that_ends_behind_the_calibration_grid_plays_nothing_and_can_be_started_again()
    {
        var stalled = StartASearchThatStalls();
        app.Click("Cardboard Viewer/Gear");
        app.Until(() => app.Shell.CalibrationActive);

        // The answer arrives while the grid covers the room. The extra half second gives a film
        // that wrongly starts late the time to show itself.
        stalled.Lift();
        app.Until(() => !RandomPlay.IsStarting);
        app.Host.Advance(0.5);
        Assert.Equal((false, null), (RandomPlay.IsPlaying, app.FilmId));

        // The gear also closes the grid, and the setup must still be open behind it, without its
        // old notice.
        app.Click("Cardboard Viewer/Gear");
        app.Settle();
        Assert.Equal((true, true), (app.Shell.InVrRoom, RandomPlay.IsSetupOpen));
        Assert.DoesNotContain("Finding films…", app.Texts);
        Start();
    }

    [Fact]
    public void The_following_range_has_films_once_their_person_is_followed()
    {
        app.SignIn();
        OpenSetup();
        app.Choose("Random play/Following");
        StartAndExpect("No playable films in this range.");
        // Closes the setup, so that the person card in the room can be chosen.
        app.PressBack();

        app.Choose("Person Card/Follow");
        // Waits until the follow is saved, because the next search must already find it.
        app.Until(() => app.Shell.Relations!.State is { HasPendingWrites: false, Follows.Count: 1 });
        app.Choose("QORV Qorv");
        Start();

        Assert.Equal((PortalScope.Following, true), (RandomPlay.Options.Scope, app.Shell.Film.IsOpen));
    }

    [Fact]
    public void Only_the_purchased_range_needs_the_subscriptions_which_add_the_paid_films()
    {
        app.SignIn();
        OpenSetup();
        // Two answers fail. The range of all films plays in spite of that, while the purchased
        // range gives a notice. Both failures must be used up by the last start, which succeeds.
        app.Backend.Faults.Status("commerce/subscriptions", 500, times: 2);
        app.Choose("Random play/Full film");
        Start();
        Assert.Equal(0, RandomPlay.Clip.Start);
        app.PressBack();

        app.Choose("QORV Qorv");
        app.Choose("Random play/Purchased");
        StartAndExpect("Couldn't start random play. Try again.");
        app.LookAt("Random play");
        Start();
        // The first film is chosen at random, so the paid one may need up to two skips to appear.
        for (var skips = 0; skips < 2 && app.FilmId != FilmId(6); skips++)
        {
            app.ChooseInPlayer("Next film");
        }

        Assert.Equal(FilmId(6), app.FilmId);
        app.Turn(0, down: -40);
        // Signing out must end the play of a range that depends on the account.
        app.Host.Run(() => app.Shell.Account!.SignOutAsync(default));
        Assert.False(RandomPlay.IsPlaying);
    }

    private void OpenSetup()
    {
        app.EnterRoom();
        app.Choose("QORV Qorv");
    }

    private void Start()
    {
        app.Choose("Random play/Start");
        app.Until(() => RandomPlay.IsPlaying);
    }

    /// <summary>Starts random play from the room while the server holds back its answer, and waits until it is asked.</summary>
    private Fault StartASearchThatStalls()
    {
        OpenSetup();
        // Only this one search hangs, so a later start in the same test gets through.
        var stalled = app.Backend.Faults.Stall("portal-exclusions", times: 1);
        StartAndExpect("Finding films…");
        // Once the server has been asked, closing the panel or lifting the stall meets a search
        // that is really under way.
        app.Until(() => stalled.Hits > 0);
        return stalled;
    }

    /// <summary>The captions of a row of options share one size, at which each fits its button.</summary>
    private void AssertEachRowOfOptionsHasOneSize()
    {
        string[][] rows = [["10 sec", "30 sec", "1 min", "Full film"], ["All", "Recent", "Following", "Purchased"]];
        Assert.All(rows, row =>
        {
            var captions = row.Select(option => app.Shown($"Random play/{option}").GetAllInChildren<TextLabel>().Single()).ToArray();
            Assert.Single(captions.Select(caption => caption.Layout.FontSize).Distinct());
            // Sharing one size is not enough: the text as laid out must also be no wider than its
            // own label.
            Assert.All(captions, caption => Assert.InRange(caption.Layout.Size.X, 0, caption.RectNode.Width));
            Assert.InRange(captions[0].Layout.FontSize, 16, 32);
        });
    }

    /// <summary>Starts, and waits for the notice, which stands on the panel rather than over the room.</summary>
    /// <remarks>It reads at the size of the panel's small headings, and no line of it holds only a word's end.</remarks>
    private void StartAndExpect(string notice)
    {
        app.Choose("Random play/Start");
        app.UntilText(notice);
        var panel = (RectNode)app.Shown("VR room/Random play");
        // Captions of buttons are left out, so a notice written on the start button would not
        // count.
        var line = Assert.Single(
            panel.GetAllInChildren<TextLabel>(),
            label => label.IsActiveAndEnabled && label.Text == notice && label.Node.Parent?.Get<Button>() is null);
        // The line's bounds are converted to the panel's own coordinates, which makes them
        // comparable with the panel's rectangle whichever way the panel faces.
        var place = ((RectNode)line.Node).BoundsIn(panel);
        Assert.True(panel.Rect.XMin <= place.XMin && place.XMax <= panel.Rect.XMax, $"{place} is not across {panel.Rect}");
        Assert.True(panel.Rect.YMin <= place.YMin && place.YMax <= panel.Rect.YMax, $"{place} is not within {panel.Rect}");

        var heading = panel.GetAllInChildren<TextLabel>().Single(label => label.Text is "Clip length" or "播放时长");
        var layout = line.Layout;
        Assert.Equal(heading.Layout.FontSize, layout.FontSize);
        foreach (var shown in layout.Lines)
        {
            // Counts letters and digits, Chinese characters included, and leaves out spaces and
            // punctuation. A last line with only "ge." has two and fails.
            var letters = layout.Shaped[shown.Start..shown.End].ToArray().Count(character => Rune.IsLetterOrDigit(character.Value));
            Assert.True(letters > 2, $"A line of \"{notice}\" holds only {letters} letters.");
        }
    }
}
