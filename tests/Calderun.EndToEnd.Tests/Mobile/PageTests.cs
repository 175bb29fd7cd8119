/*
 * Checks the phone's pages around the films: navigation, layout, search, settings, stored
 * preferences, content refresh, the update check and links that open a browser. Each test starts
 * its own Phone, taps controls by name or path and waits for a text or a state to appear. Layout
 * tests express a node's bounds in the space of an ancestor, measure from that ancestor's edge and
 * mostly compare through Near, which allows for rounding. Tests of failures script the back end's
 * answers, or replace the browser service on the host, before the tap that uses them.
 */
using System.Numerics;
using System.Runtime.Versioning;
using Calderun.Desktop.Windowing;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Web;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Phone.Ui;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.Testing.Backend.TinyLibrary;

namespace Calderun.EndToEnd.Tests.Mobile;

public sealed class PageTests
{
    /// <summary>
    /// The single answer expected for each reply the update check must reject, whether the status,
    /// the body or one field is at fault.
    /// </summary>
    private const string Failed = "Couldn't check. Try again.";

    [Fact]
    public void Tabs_replace_each_other_pages_stack_and_back_walks_the_stack()
    {
        using var app = Phone.Start();

        app.Click("Search");
        app.Click("Me");
        app.Click("Settings");
        Assert.Null(app.FindShown("Phone tabs"));
        app.Click("Settings page/Back");
        // Tabs replace each other, so Me leaves no trace and the Back presses below go from Search
        // straight to the feed.
        app.Click("Search");
        app.Until(() => !app.Shell.Playback.State.Playing);
        // The leading space and the doubled at sign must be ignored for the search to find the
        // person.
        app.Type("Search field", " @@ada");
        app.Click("Search results/Ada Marsh");
        app.UntilText("Films  3");
        app.Click("Films/Harbour Morning");
        app.UntilPlaying();

        // The query is lazy: Back is pressed as ToList runs through it, one press per element, so
        // enumerating it twice would press eight times. The fourth press finds the feed already
        // showing and must leave it there.
        var way = Enumerable.Range(0, 4).Select(_ =>
        {
            app.PressBack();
            return app.Page;
        });
        Assert.Equal([PhonePage.Person, PhonePage.Search, PhonePage.None, PhonePage.None], way.ToList());
        app.UntilPlaying();
        app.Click("More");
        app.UntilText("Film details");
        Assert.Contains("About Harbour Morning.", app.Texts);
    }

    [Fact]
    public void The_watch_pill_the_tabs_a_film_row_and_the_account_page_s_buttons_and_people_list_are_drawn_as_laid_out()
    {
        using var app = Phone.Start();
        Assert.Equal(PhonePalette.VideoControl, app.Shown("Watch").Get<Image>()!.Color);
        var outlines = app.Shown("Phone tabs").GetAllInChildren<Outline>();
        Assert.Equal(4, outlines.Count);
        Assert.All(outlines, outline => Assert.Equal((Color.Black.WithAlpha(0.6f), new Vector2(0.85f, -0.85f)), (outline.Color, outline.Distance)));

        app.Click("Open person");
        var row = (RectNode)app.Shown("Films/Harbour Morning");
        // The subtitle is picked out by its font size, so another label of size 23 in the row
        // would make Single throw.
        var subtitle = (RectNode)row.GetAllInChildren<TextLabel>().Single(label => label.FontSize == 23).Node;
        var band = subtitle.BoundsIn(row);
        // Measured up from the foot of a row 117 high, the band runs from 11.7 to about 40.4.
        Assert.Equal((0.1f * 117, 0.345f * 117), (band.YMin - row.Rect.YMin, band.YMax - row.Rect.YMin), Near);
        app.PressBack();

        app.SignIn();
        Follow();
        // Swiping brings up another person, so that the second follow gives the list a second row.
        app.SwipeDown();
        Follow();
        app.Click("Me");
        string[] captions = ["Account page/Settings", "Signed in/Following", "Signed in/Liked people", "Signed in/Saved films"];
        Assert.All(captions, button => Assert.Equal(31, app.Shown(button).GetAllInChildren<TextLabel>().Single().FontSize));
        var people = (RectNode)app.Shown("Signed in/People/Content");
        app.Until(() => people.Children.Count == 2);
        var rows = people.Children.Cast<RectNode>().Select(person => person.BoundsIn(people)).ToArray();
        var buttons = people.Children.Select(person => ((RectNode)person.Children[0]).BoundsIn(people)).ToArray();
        // Y grows upwards, so distances are taken down from the top edge of the list: rows 98 high
        // lie at 0 to 98 and 98 to 196.
        Assert.Equal([(0, 98), (98, 196)], rows.Select(place => (people.Rect.YMax - place.YMax, people.Rect.YMax - place.YMin)), Near);
        // Each button is inset by a twentieth of its row, 0.05 * 98 = 4.9, at the top and at the
        // bottom.
        Assert.Equal([(4.9f, 93.1f), (102.9f, 191.1f)], buttons.Select(place => (people.Rect.YMax - place.YMax, people.Rect.YMax - place.YMin)), Near);
        var member = (RectNode)app.Shown("Signed in");
        // Dividers are compared as fractions of the page height. They are only 0.003 thick, so the
        // 0.05 allowed by Near would hide a missing or misplaced one, and a tolerance of 0.0001 is
        // used instead.
        var dividers = member.Children.OfType<RectNode>().Where(node => node.Name == "Divider").Select(divider => divider.BoundsIn(member));
        Assert.Equal(
            [(0.66f, 0.663f), (0.239f, 0.242f)],
            dividers.Select(place => ((place.YMin - member.Rect.YMin) / member.Height, (place.YMax - member.Rect.YMin) / member.Height)),
            (expected, actual) => MathF.Abs(expected.Item1 - actual.Item1) < 1e-4f && MathF.Abs(expected.Item2 - actual.Item2) < 1e-4f);

        void Follow()
        {
            app.Click("Portal actions/Follow");
            // Waits for the write to finish and for the person on screen to be listed, so the next
            // swipe or tap does not overtake it.
            app.Until(() => app.Shell.Relations!.State is { HasPendingWrites: false } state && state.Follows.Contains(app.PersonId));
        }
    }

    [Fact]
    public void A_screen_without_width_or_height_leaves_the_safe_area_and_the_canvas_as_they_were()
    {
        using var app = Phone.Start();
        var (safeArea, canvas) = ((RectNode)app.Shown("Phone safe area"), app.Shown("Phone interface").Get<Canvas>()!);
        // The valid layout is taken before any bad size is tried; each size below has at least one
        // side that is zero or negative, and must change neither value.
        var (safe, laidOut) = (app.Host.Screen.SafeArea, (safeArea.Placement, canvas.MatchHeight));

        Assert.All([new(0, 1280), new(720, 0), new(-720, 1280), new(720, -1280)], (Vector2 size) =>
        {
            app.Shell.Interface.LayoutPhoneChrome(safe, size);
            Assert.Equal(laidOut, (safeArea.Placement, canvas.MatchHeight));
        });
    }

    [Fact]
    public void The_feed_darkens_only_the_foot_of_the_clip_behind_its_caption()
    {
        using var app = Phone.Start();
        var feed = (RectNode)app.Shown("Portrait Portal");

        var scrims = feed.Subtree().OfType<RectNode>().Where(node => node.Name == "Video scrim").Select(scrim => scrim.BoundsIn(feed));

        // Single also fails when a second scrim is added anywhere in the feed, not only when this
        // one is missing.
        var scrim = Assert.Single(scrims);
        Assert.Equal((0, 0.39f * feed.Height), (scrim.YMin - feed.Rect.YMin, scrim.YMax - feed.Rect.YMin), Near);
    }

    [Fact]
    public void Search_says_when_nothing_matches_and_keeps_its_results_above_the_keyboard()
    {
        using var app = Phone.Start();
        app.Click("Search");
        app.UntilText("Search people and films.");
        var results = (RectNode)app.Shown("Search results");
        // Corner 0 gives the bottom edge here and corner 1, used for the keyboard, the top edge.
        var resting = results.GetWorldCorners()[0].Y;

        app.Type("Search field", "rough cut");

        app.UntilText("No matches for this search.");
        var keyboardTop = ((RectNode)app.Shown("Keyboard")).GetWorldCorners()[1].Y;
        // The keyboard's top must lie between the old and the new bottom of the results: it would
        // have covered them where they rested, and they now end at or above it.
        Assert.InRange(keyboardTop, resting, results.GetWorldCorners()[0].Y);
        // The first Back only closes the keyboard, so the page stays and the results return to
        // their exact resting height.
        app.PressBack();
        Assert.Equal((PhonePage.Search, resting), (app.Page, results.GetWorldCorners()[0].Y));
    }

    [Theory]
    [InlineData("\uFF2D\uFF29\uFF32\uFF21")]
    [InlineData("\uFF20\uFF4D\uFF49\uFF52\uFF41")]
    public void A_name_or_handle_typed_in_full_width_finds_the_person_as_it_finds_her_films(string typed)
    {
        using var folder = new TemporaryFolder();
        var library = Describe();
        var mira = library.Persons[0] with { Name = "Mira Solberg" };
        // Only the first person's name is changed; the rest of the library is written out as
        // described and loaded from the folder, so her three films must still be found.
        TinyLibrary.CopyTo(folder.Path, library with { Persons = [mira, .. library.Persons.Skip(1)] });
        using var app = Phone.Start(ContentLibrary.Load(folder.Path));
        app.Click("Search");

        app.Type("Search field", typed);

        app.Click("Search results/Mira Solberg");
        app.UntilText("Films  3");
        Assert.Equal(PhonePage.Person, app.Page);
    }

    [Fact]
    public void The_language_and_the_order_apply_at_once_and_outlast_a_restart()
    {
        using var app = Phone.Start();
        // Opening the person page once before the language changes makes sure that a page already
        // shown is translated when it is opened again.
        app.Click("Open person");
        app.PressBack();
        OpenSettings(app);

        app.Click("简体中文");
        Assert.Contains("界面语言", app.Texts);
        app.PressBack();
        app.Click("Discover");
        app.Click("Open person");
        Assert.Contains("作品  3", app.Texts);
        app.PressBack();
        OpenSettings(app);
        app.Click("Newest first");
        app.Until(() => app.PersonId == GreenPerson);

        // Launching again on the same host means the Chinese text can be expected only if the
        // choice was stored.
        app.Launch();
        app.UntilText("在你的房间");
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"qorv.mobile.language":"tlh","Qorv.Mobile.SubtitlesEnabled":"perhaps"}""")]
    public void Damaged_preferences_give_the_defaults(string stored)
    {
        using var app = Phone.Start();
        var path = Path.Combine(app.Host.Folders.Data, "preferences.json");
        // The file is replaced after the app has quit, so the running app cannot write its own
        // preferences over it. One row is not JSON at all; the other is, but holds values that
        // cannot be used.
        app.Quit();
        File.WriteAllText(path, stored);

        app.Launch();

        app.UntilText("Harbour Morning");
        Assert.True(app.Shell.Preferences.SubtitlesEnabled);
    }

    [Fact]
    public void Refreshing_the_content_keeps_the_person_and_reports_how_it_went()
    {
        using var app = Phone.Start();
        // Moves away from the first person, so that a refresh which jumped back to the start would
        // be noticed.
        app.SwipeDown();
        OpenSettings(app);

        // An empty object is valid JSON without a catalogue, so the refresh must fail on the
        // content and not on parsing.
        var broken = app.Backend.Faults.Answer("GET /v1/catalog", "{}");
        app.Click("Refresh content");
        app.UntilText("Couldn't refresh content. Try again.");
        broken.Lift();
        app.Click("Refresh content");

        app.UntilText("Content refreshed.");
        Assert.Equal(EmptyPerson, app.PersonId);
    }

    [Fact]
    public void The_update_check_offers_only_a_sound_newer_release_of_this_application()
    {
        using var app = Phone.Start();
        var browser = new RecordingBrowser();
        app.Host.Services.Add<IWebBrowser>(browser);
        OpenSettings(app);
        (string Body, int Status, string Message)[] answers =
        [
            ("", 404, "The public Android update channel isn't open yet."),
            ("<html>", 200, Failed),
            (Release(code: 1), 200, "You're on the latest version."),
            (Release(), 302, Failed),
            (Release(code: 0), 200, Failed),
            (Release(package: "another.app"), 200, Failed),
            (Release(name: new string('9', 49)), 200, Failed),
            (Release(url: "http://www.calderun.test/a.apk"), 200, Failed),
            (Release(url: "https://me@www.calderun.test/a.apk"), 200, Failed),
            (Release().PadRight(16385), 200, Failed),
            (Release().PadRight(16384), 200, "Update available 2.0"),
        ];

        // The order matters: the last row is the sound release that the checks after the loop rely
        // on. It and the row before differ only in length, because trailing spaces leave JSON
        // valid: 16384 characters are accepted and 16385 are not.
        foreach (var (body, status, message) in answers)
        {
            var answer = app.Backend.Faults.Answer("latest.json", body, status, times: 1);
            app.Click("Check for updates");
            // Not checking is also the state before a check begins, so the hit is required as well
            // to prove that this row's answer was fetched.
            app.Until(() => answer.Hits == 1 && !app.Shell.Updates.IsChecking);
            Assert.Contains(message, app.Texts);
        }

        Assert.Contains("Get update", app.Texts);
        // With an update on offer, the same button opens the download instead of checking again,
        // which is why the package address is the first one recorded.
        app.Click("Check for updates");
        app.Click("Privacy policy");
        Assert.Equal(["https://www.calderun.test/a.apk", "https://www.calderun.test/privacy/"], browser.Opened);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("xdg-open without a browser")]
    [UnsupportedOSPlatform("windows")]
    public void A_link_that_no_browser_can_open_tells_the_viewer_beside_it_which_address_to_visit_and_is_logged(string opener)
    {
        using var folder = new TemporaryFolder();
        using var app = Phone.Start();
        // One case names a program that does not exist, the other a script that runs but finds no
        // browser; both must give the same message.
        var none = new SystemBrowser(app.Host.Http, opener == "missing" ? "no-such-opener" : NoBrowser.WriteOpener(folder));
        // The Unix command true does nothing and exits with success, which stands for a browser
        // that opened.
        var opening = new SystemBrowser(app.Host.Http, opener: "true");
        var pages = app.Backend.Route.Pages!;
        app.SignIn();
        (string Link, string Page)[] links =
            [("Manage account", "account"), ("Privacy policy", "privacy/"), ("Request account deletion", "support/#account-deletion")];

        app.Click("Me");
        foreach (var (link, page) in links)
        {
            app.Host.Services.Add<IWebBrowser>(none);
            app.Click(link);
            var answer = $"Couldn't open a browser. Visit\n{new Uri(pages, page)}";
            app.UntilText(answer);
            AssertBeside(app.Host.Scene.GetAllInChildren<TextLabel>().Single(label => label.Text == answer).RectNode, app.Shown(link));

            // Once a browser opens, the word that none could goes.
            app.Host.Services.Add<IWebBrowser>(opening);
            app.Click(link);
            app.Until(() => !app.Texts.Any(text => text.StartsWith("Couldn't open a browser", StringComparison.Ordinal)));
            // The first link is on the account page and the other two are on the settings page, so
            // the move is made once, after the first.
            if (link == "Manage account")
            {
                app.Click("Settings");
            }
        }

        Assert.Equal(3, app.Host.Logged("QORV_BROWSER_UNAVAILABLE host=www.calderun.test").Count);

        // The answer stands in the column of the button that asked, above or below it by less than half its height.
        void AssertBeside(RectNode answer, Node button)
        {
            var (said, asked) = (answer.BoundsIn(app.Host.Scene), ((RectNode)button).BoundsIn(app.Host.Scene));
            // One difference is the gap if the answer is above, the other if it is below, and the
            // larger is the real gap. For a button at 100 to 140 and an answer at 150 to 190 they
            // are 10 and -90, so 10 is checked against 20. Overlap makes both negative and fails.
            Assert.InRange(MathF.Max(said.YMin - asked.YMax, asked.YMin - said.YMax), 0, asked.Height / 2);
            Assert.True(said.X <= asked.Center.X && asked.Center.X <= said.XMax, $"{said} is not in the column of {asked}.");
        }
    }

    /// <summary>
    /// The defaults describe a sound, newer release, so a row that changes one argument fails for
    /// that reason alone.
    /// </summary>
    private static string Release(
        string package = "test.calderun.mobile", int code = 2, string name = "2.0", string url = "https://www.calderun.test/a.apk") =>
        $$"""{"packageName":"{{package}}","versionCode":{{code}},"versionName":"{{name}}","downloadUrl":"{{url}}"}""";

    private static void OpenSettings(Phone app)
    {
        app.Click("Me");
        app.Click("Settings");
    }

    /// <summary>
    /// Passed to Assert.Equal as the comparer for pairs of edges; both must lie within 0.05, enough
    /// for float rounding in products such as 0.345 * 117.
    /// </summary>
    private static bool Near((float, float) expected, (float, float) actual) =>
        MathF.Abs(expected.Item1 - actual.Item1) < 0.05f && MathF.Abs(expected.Item2 - actual.Item2) < 0.05f;
}
