/*
 * Drives the headset's catalogue browser from end to end: searching, filtering by person, paging,
 * playing a film and coming back, and scrolling a long list of people, also while the backend
 * stalls or fails. A test puts a running app into the shared field, mostly through Open, then
 * clicks nodes by path and waits until the covers match. The helper properties read the live scene
 * again at each use, so an assertion sees the state of that moment, and they can be used only
 * after the app has been started.
 */
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Headset.Ui.Browse;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Browse;

public sealed class BrowseTests : IDisposable
{
    private const string Center = QorvCatalogBrowse.CenterName;

    private readonly TemporaryFolder libraries = new();
    private Headset app = null!;

    private BrowseCenterView View => app.Scene.Browse.Center.View;

    private BrowsePeopleView People => app.Scene.Browse.People.View;

    /// <summary>
    /// Flattens the texts under the covers in cover order, so comparing it with a list of titles
    /// also checks their order and that no cover shows a further text.
    /// </summary>
    private string[] Titles => [.. View.Covers.SelectMany(cover => RunningApp.TextsIn(cover.Node))];

    /// <summary>
    /// Slots are reused while scrolling, so their order in the array is not the order on screen.
    /// Sorting by height, highest first, gives the rows as a user reads them.
    /// </summary>
    private PersonSlot[] Rows =>
        [.. People.Slots.Where(slot => slot.Rect.ActiveSelf).OrderByDescending(slot => slot.Rect.AnchoredPosition.Y)];

    private string[] Names => [.. Rows.SelectMany(row => RunningApp.TextsIn(row.Rect))];

    private IEnumerable<string> Preview => RunningApp.TextsIn(app.Scene.Home.Overview.Experiences);

    [Fact]
    public void Search_and_the_list_of_people_filter_the_covers_in_either_language()
    {
        Open();
        Assert.Equal(["Behind the Curtain", "In Your Room", "Members' Evening", "Two Seconds", "Harbour Morning"], Titles);
        Assert.False(View.Clear.Interactable);

        // The full-width capitals must match the plain letters of the title, so the search has to
        // ignore both width and case.
        Search("ＨＡＲＢ", "Harbour Morning");
        Assert.Contains("About Harbour Morning.", Preview);
        // Part of a person's Chinese name finds their films while the interface is still in
        // English.
        Search("小雨", "Behind the Curtain", "In Your Room");
        app.Host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
        UntilCovers("幕后", "在你的房间");
        Assert.Equal("全部作品", Names[0]);
        Search("两秒", "两秒");

        // The person and the query apply together: "两秒" has a match, but not among this person's
        // films, so the page is empty.
        app.User.Click(Rows.Single(row => row.PersonId == TinyLibrary.GreenPerson).Rect);
        app.UntilText("没有找到作品");
        Assert.Equal(("", false, false), (View.Page.Text, View.Previous.Interactable, View.Next.Interactable));
        // Clear empties the query but keeps the chosen person, which is why two covers return and
        // not all five.
        app.Click($"{Center}/Clear");
        UntilCovers("幕后", "在你的房间");
    }

    [Fact]
    public void Back_closes_the_keyboard_and_then_the_browser_which_forgets_its_search()
    {
        Open();
        var person = app.CurrentPerson;
        Search("two", "Two Seconds");

        // The first press only takes the focus from the search field. The browser must still be
        // active after it, and the second press closes it.
        app.PressBack();
        Assert.Equal((false, true), (View.Query.IsFocused, app.Bootstrap.IsCatalogBrowseActive));
        app.PressBack();
        UntilClosed();
        Assert.Same(person, app.CurrentPerson);

        Toggle();
        app.Until(() => Titles.Length == 5);
        Assert.Equal("", View.Query.Text);
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void Playing_from_the_second_page_and_leaving_returns_to_that_page_and_selection(VideoPlayerKind player)
    {
        // Nine films fill a first page of six, Film 9 down to Film 4, and leave three for the
        // second.
        Open(Crowd(9), player);
        app.Click($"{Center}/Next Page");
        UntilCovers("Film 3", "Film 2", "Film 1");
        Assert.Equal(("2 / 2", true, false), (View.Page.Text, View.Previous.Interactable, View.Next.Interactable));
        app.Click($"{Center}/Cover 2");
        Assert.Contains("Film 2", Preview);

        app.Click("Spotlight/Play");
        app.Until(AppState.StoryPlaying);
        // In this library each person has one film, so playing Film 2 must also have changed the
        // current person to the second.
        Assert.Equal(("person_000002", "experience_000002"), (app.CurrentPerson.id, app.Bootstrap.SelectedExperienceId));
        Assert.Null(app.FindShown(Center));
        app.PressBack();
        app.UntilHome();

        UntilCovers("Film 3", "Film 2", "Film 1");
        Assert.Equal("experience_000002", View.Covers.Single(cover => cover.IsSelected).ExperienceId);
        app.Until(() => Preview.Contains("Film 2"));
        Assert.Null(app.FindShown("Person Card/Card"));
        app.Click($"{Center}/Previous Page");
        app.Until(() => View.Page.Text == "1 / 2");
    }

    [Fact]
    public void A_thousand_persons_scroll_through_ten_rows()
    {
        Open(Crowd(1000));
        app.Until(() => Names[1] == "Person 1000");
        var list = People.Scroll.ScrollView!;
        Assert.Same(Rows[0], Assert.Single(Rows, row => row.Rect.Find("All")!.ActiveSelf));

        // The wheel acts on what lies under the pointer, so the pointer has to be over the list
        // first.
        app.User.Hover(Rows[2].Rect);
        app.User.TurnWheel(-3);
        Assert.True(list.Offset > 0);
        // Row 0 is "All titles" and row n is Person 1001 - n. An offset of 3.5 rows leaves row 3
        // half visible at the top, so the ten rows run from Person 998 to Person 989.
        list.Offset = 3.5f * QorvCatalogBrowse.PersonRowHeight;
        Assert.Equal(Enumerable.Range(3, 10).Select(row => $"Person {1001 - row}"), Names);
        Assert.Same(People.Slots[3], Rows[0]);

        // Zero is the bottom of the list. The number of row nodes has not grown on the way there,
        // and the last row is the oldest person, whose only film is Film 1.
        list.VerticalNormalizedPosition = 0;
        Assert.Equal(QorvCatalogBrowse.PersonRowSlots, People.Scroll.Content!.Children.Count);
        app.User.Click(Rows[^1].Rect);
        UntilCovers("Film 1");
    }

    [Fact]
    public void Most_liked_offers_a_retry_when_the_ranking_cannot_be_read()
    {
        Open();
        // The fault lasts until it is lifted, so the label has to offer the retry. The same button
        // then reads the ranking again.
        var fault = app.Backend.Faults.Status("person-like-order", 503);
        app.Click("Browse People/Most Liked");
        app.UntilText("Most liked · Retry");

        fault.Lift();
        app.Click("Browse People/Most Liked");
        app.Until(() => People.MostLikedLabel.Text == "Most liked");
        Assert.Equal(["All titles", "林小雨", "Ada Marsh", "Noor Aziz"], Names);
    }

    [Fact]
    public void A_page_waits_for_its_covers_until_the_deadline_and_then_shows_what_it_has()
    {
        // Open would wait for titles, which the stalled pictures hold back. The stall is also set
        // before the launch, so that no cover can have been loaded already.
        app = new Headset();
        app.Backend.Faults.Stall(".png", afterBytes: 0);
        app.LaunchToHome();
        // Taken before the click, so the measured time includes the whole wait. Real time is in
        // seconds and the deadline in milliseconds, hence the division by 1000.
        var opened = app.Host.Time.RealTime;
        Toggle();
        app.Shown($"{Center}/Spinner");
        Assert.Empty(Titles);

        app.Until(() => Titles.Length == 5);
        Assert.True(app.Host.Time.RealTime - opened >= QorvCatalogBrowse.CoverPageWaitMilliseconds / 1000.0);
        Assert.Null(app.FindShown($"{Center}/Spinner"));
        var late = View.Covers.Single(cover => cover.ExperienceId == TinyLibrary.ShortStory);
        Assert.Null(late.ThumbnailRect.Get<SpatialPlaceholderThumbnail>()!.MainTexture);
    }

    [Fact]
    public void The_covers_give_way_to_the_modal_and_a_change_of_account_closes_the_browser()
    {
        Open();
        app.Click("Utility Row/Settings");
        app.Until(() => app.FindShown(Center) is null);
        // Back closes the settings and not the browser behind them: the search that follows needs
        // the covers to take clicks again.
        app.PressBack();
        Search("two", "Two Seconds");

        app.SignIn();

        UntilClosed();
        Assert.Equal("", View.Query.Text);
    }

    public void Dispose()
    {
        // The using block removes the folder after the app has been disposed, even when that
        // throws.
        using (libraries)
        {
            app.Dispose();
        }
    }

    private void Open(ContentLibrary? library = null, VideoPlayerKind player = VideoPlayerKind.Native)
    {
        app = Headset.Start(player, library);
        Toggle();
        // Titles can be there before the panel takes clicks. Waiting for both keeps a test's first
        // click from being lost.
        app.Until(() => Titles.Length > 0 && app.Scene.Browse.Center.PanelLayer.RaycastEnabled);
    }

    private void Toggle() => app.Click("Utility Row/Browse and search");

    private void Search(string text, params string[] found)
    {
        app.Until(() => app.Scene.Browse.Center.PanelLayer.RaycastEnabled);
        app.User.Click(View.Query);
        app.User.Retype(text);
        UntilCovers(found);
    }

    private void UntilCovers(params string[] titles) =>
        app.Until(() => Titles.SequenceEqual(titles) && app.Scene.Browse.Center.PanelLayer.RaycastEnabled, string.Join(", ", titles));

    private void UntilClosed()
    {
        app.Until(() => !app.Bootstrap.IsCatalogBrowseActive);
        app.UntilHome();
        app.Shown("Person Card/Card");
        app.Shown("Primary Row/Next");
        Assert.Null(app.FindShown(Center));
    }

    /// <summary>"Person n" has only "Film n", and the higher the number, the newer both are.</summary>
    private ContentLibrary Crowd(int count)
    {
        var model = TinyLibrary.Describe().Persons[0];
        var persons = Enumerable.Range(1, count).Select(number =>
        {
            // Each number adds an hour, so Person 3 and Film 3 are two hours newer than Person 1
            // and Film 1.
            var published = model.PublishedAt?.AddHours(number);
            var film = model.Films[0] with { Id = $"experience_{number:D6}", Title = new($"Film {number}"), PublishedAt = published };
            return model with
            {
                Id = $"person_{number:D6}",
                Name = $"Person {number}",
                Username = $"person_{number}",
                PublishedAt = published,
                Channel = null,
                Films = [film with { Comments = [], Subtitles = [] }],
            };
        });
        // The folder is keyed by the count, so crowds of different sizes do not share one.
        return TinyLibrary.Of(libraries[$"{count}"], persons);
    }
}
