/*
 * Checks the overview panel in which a person's films are chosen and played: a spotlight, a list
 * of cards, a paged library and a browse preview. Tests bind a person to the stage, click controls
 * by name, and compare the view's state with the events it raised. The constructor subscribes
 * before anything is bound, so the event list shows the full order of selections and plays.
 * Outside the library the spotlight takes the first published film, which makes card 1 the second
 * one.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Testing;
using static Calderun.Runtime.Headset.Tests.Ui.Overview.OverviewStage;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

public sealed class ExperiencePanelTests : IDisposable
{
    private readonly OverviewStage stage = new();
    private readonly List<string> events = [];

    public ExperiencePanelTests()
    {
        View.SelectedExperienceChanged += film => events.Add($"select {film.id}");
        View.CurrentExperiencePlayRequested += film => events.Add($"play {film.id}");
        View.BrowsePlayRequested += film => events.Add($"browse {film.id}");
    }

    private ExperienceOverviewView View => stage.View;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// One film goes to the spotlight and needs no card. Eight fill the spotlight and seven cards,
    /// and only the ninth calls for the View All button.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, false)]
    [InlineData(1, true, 0, false)]
    [InlineData(8, true, 7, false)]
    [InlineData(9, true, 7, true)]
    public void The_panel_shows_as_much_as_the_person_has(int films, bool shown, int cards, bool viewAll)
    {
        // Twelve films are bound first, so cards, panel and button left over from a fuller person
        // would show up in the second binding.
        stage.Bind(Person("before", films: 12));
        stage.Bind(Person("a", films));

        Assert.Equal((shown, cards, viewAll), (stage.Panel.ActiveSelf, stage.ShownCards.Count(), stage.Find("View All").ActiveInHierarchy));
    }

    [Fact]
    public void A_card_takes_the_spotlights_place_until_the_viewer_goes_back()
    {
        stage.Bind(Person("a"));

        stage.Click("Card 2");
        stage.Click("Play");
        Assert.Equal((false, true), (View.SelectedDetailPresenter.ShowsSpotlightBadge, View.SmallCards[1].IsSelected));

        stage.Click("Back");
        stage.Click("Play");
        Assert.Equal((true, false), (View.SelectedDetailPresenter.ShowsSpotlightBadge, View.SmallCards[1].IsSelected));
        // Going back is itself a selection of the spotlight film. Binding raises no event, since
        // the list starts with the first click.
        Assert.Equal(["select a3", "play a3", "select a1", "play a1"], events);
    }

    [Theory]
    [InlineData(QorvLanguagePreference.English, 0)]
    [InlineData(QorvLanguagePreference.English, 1)]
    [InlineData(QorvLanguagePreference.English, 12)]
    [InlineData(QorvLanguagePreference.SimplifiedChinese, 0)]
    [InlineData(QorvLanguagePreference.SimplifiedChinese, 1)]
    [InlineData(QorvLanguagePreference.SimplifiedChinese, 12)]
    public void Both_buttons_of_a_card_show_whole_below_a_description_of_any_length(QorvLanguagePreference language, int sentences)
    {
        stage.Host.Strings.SetPreference(language);
        var person = Person("a");
        // Index 2 is the film behind card 2, because index 0 is in the spotlight.
        person.experiences[2].description = sentences == 0
            ? new() { en = "Walk to the last plank and wait.", zh = "走到栈桥的最后一块木板，等着。" }
            : new()
            {
                en = string.Join(' ', Enumerable.Repeat(
                    "Not a ripple for twenty minutes. We whispered the whole time, and the microphones heard every word.", sentences)),
                zh = string.Concat(Enumerable.Repeat("整整二十分钟没有一丝涟漪。我们一直在小声说话，麦克风把每个字都听见了。", sentences)),
            };
        stage.Bind(person);
        stage.Click("Card 2");

        var card = View.SelectedDetailPresenter;
        var (back, entry) = (card.BackButtonRoot!.BoundsIn(card.PanelRect), card.ActionRow.BoundsIn(card.PanelRect));
        // Long text extends past the scroll viewport, so only the part within the viewport can
        // collide with the back button.
        var shownText = card.ChineseDescriptionRect.BoundsIn(card.PanelRect).Intersect(card.BodyScrollView!.Viewport!.BoundsIn(card.PanelRect));
        Assert.True(Holds(card.PanelRect.Rect, back) && Holds(card.PanelRect.Rect, entry), $"{back} and {entry} in {card.PanelRect.Rect}");
        Assert.False(back.Overlaps(entry) || back.Overlaps(shownText), $"{back} over {entry} or {shownText}");

        stage.Click("Back");
        Assert.True(card.ShowsSpotlightBadge);
    }

    [Theory]
    [InlineData(QorvLanguagePreference.English, "Play")]
    [InlineData(QorvLanguagePreference.English, "Back")]
    [InlineData(QorvLanguagePreference.SimplifiedChinese, "Play")]
    [InlineData(QorvLanguagePreference.SimplifiedChinese, "Back")]
    public void A_long_description_shows_whole_lines_that_end_above_the_button_below_it(QorvLanguagePreference language, string below)
    {
        stage.Host.Strings.SetPreference(language);
        var person = Person("a");
        // Every film gets the long text because the case decides which is shown: the spotlight
        // film above Play, or the film of card 2 above Back.
        foreach (var film in person.experiences)
        {
            film.description = new()
            {
                en = string.Join(' ', Enumerable.Repeat("Not a ripple for twenty minutes. We whispered the whole time.", 4)),
                zh = string.Concat(Enumerable.Repeat("整整二十分钟没有一丝涟漪。我们一直在小声说话，麦克风把每个字都听见了。", 4)),
            };
        }

        stage.Bind(person);
        if (below == "Back")
        {
            stage.Click("Card 2");
        }

        var card = View.SelectedDetailPresenter;
        var description = card.ChineseDescriptionRect.Get<TextLabel>()!;
        var lines = description.LinesShownThrough(card.BodyScrollView!.Viewport!, card.PanelRect);
        // Requiring an overflow proves that text really was held back; a description that fits
        // would pass without testing the cut.
        Assert.True(card.DescriptionOverflow && lines.ShowsWholeLines(), $"{lines.Count} lines, the last {lines.LastOrDefault()}");
        Assert.True(lines.Min(line => line.Line.YMin) > stage.Find(below).BoundsIn(card.PanelRect).YMax);
    }

    [Fact]
    public void A_card_takes_no_click_while_it_is_scrolled_out()
    {
        // With nine films the seventh card begins below the visible part of the list, so the first
        // click must raise nothing.
        stage.Bind(Person("a", films: 9));
        stage.Click("Card 7");
        Assert.Empty(events);

        stage.ScrollListToEnd();
        stage.Click("Card 7");

        Assert.Equal(["select a8"], events);
        // Choosing a card also returns the list to its top.
        Assert.Equal(0, View.ContentListScrollView!.ScrollView!.Offset, 0.01f);
    }

    [Fact]
    public void A_library_of_nine_has_pages_of_seven_and_two_and_closes_on_a_choice()
    {
        OpenLibraryOfNine();
        Assert.Equal(7, stage.ShownCards.Count());
        Assert.False(View.SpotlightRect.ActiveSelf);

        stage.Click("Next Page");
        // There are only two pages, so the second click must stay on the last one, and binding the
        // same person again must keep that page.
        stage.Click("Next Page");
        stage.Bind(Person("a", films: 9));
        Assert.Equal(["a8", "a9"], stage.ShownCards);
        Assert.Contains("Page 2 of 2 · 9 in total", TextsIn(stage.Panel));

        // The library lists all nine films, spotlight included, so card 2 on the second page is
        // film 7 + 2 = 9.
        stage.Click("Card 2");
        // False means there was nothing left to close: the choice had already closed the library.
        Assert.False(View.TryCloseViewAll());
        stage.Click("Play");
        Assert.Equal(["select a9", "play a9"], events);
    }

    [Fact]
    public void Another_person_closes_the_library()
    {
        OpenLibraryOfNine();

        stage.Bind(Person("b", films: 9));

        Assert.Equal((false, "b1"), (View.IsViewAllVisible, View.SelectedExperienceId));
        // An id the bound person does not have is an error, while a blank id is merely declined.
        Assert.Throws<ArgumentOutOfRangeException>(() => View.SelectExperience("a2"));
        Assert.False(View.SelectExperience(" "));
    }

    [Fact]
    public void An_unpublished_spotlight_is_never_offered()
    {
        var person = Person("a");
        person.experiences[0].publicationState = ExperiencePublicationStates.Unpublished;
        stage.Bind(person);

        stage.Click("Play");
        stage.Click("Card 1");
        stage.Click("Back");

        // With the first film unpublished, the second moves into the spotlight and card 1 becomes
        // the third. Going back returns to the second, never to the hidden one.
        Assert.Equal(["play a2", "select a3", "select a2"], events);
        Assert.Throws<ArgumentOutOfRangeException>(() => View.SelectExperience("a1"));
    }

    [Fact]
    public void The_browse_preview_borrows_the_spotlight_and_gives_it_back()
    {
        stage.Bind(Person("a", films: 9));
        var paid = Person("b").experiences[1];
        paid.accessType = ExperienceAccessTypes.Paid;

        View.SetBrowsePreview(open: true, paid);
        stage.Click("Play");
        // These four are all the non-empty texts in the panel, so the cards and the person's own
        // spotlight text are gone during the preview.
        Assert.Equal(["Film 2", "—", "Channel subscription", "Step inside"], TextsIn(stage.Panel).Where(text => text.Length > 0));
        Assert.False(View.ContentListScrollView!.HasOverflow);

        View.SetBrowsePreview(open: false, paid);
        stage.Click("Play");
        // The same button raises a browse event during the preview and an ordinary play event for
        // the person's own film afterwards.
        Assert.Equal(["browse b2", "play a1"], events);
        Assert.Equal(7, stage.ShownCards.Count());
    }

    /// <summary>
    /// In the first two rows the rooms add up to 284, split 142 and 142 or 214 and 70; the short
    /// English text gets 70 though it asks for only 10. English alone gets 302. In the last row the
    /// text fits, so the panel stays below its maximum of 967.
    /// </summary>
    [Theory]
    [InlineData(300, 300, 967, 142, 142, true)]
    [InlineData(900, 10, 967, 214, 70, true)]
    [InlineData(0, 900, 967, 0, 302, true)]
    [InlineData(100, 0, 783, 100, 0, false)]
    public void A_growing_spotlight_shares_its_room_between_the_languages(
        float chinese, float english, float panel, float chineseRoom, float englishRoom, bool overflows)
    {
        var layout = SpotlightLayoutPolicy.Calculate(chinese, english, minimumDescriptionHeight: 0, maximumPanelHeight: 967);

        Assert.Equal((panel, overflows), (layout.PanelHeight, layout.IsOverflow));
        Assert.Equal((chineseRoom, englishRoom), (layout.ChineseHeight, layout.EnglishHeight));
    }

    /// <summary>
    /// Touching edges count as inside.
    /// </summary>
    private static bool Holds(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    private void OpenLibraryOfNine()
    {
        stage.Bind(Person("a", films: 9));
        // View All comes after the cards, so the list is scrolled to its end before the click.
        stage.ScrollListToEnd();
        stage.Click("View All");
    }
}
