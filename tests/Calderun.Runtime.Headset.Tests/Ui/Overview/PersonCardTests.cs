/*
 * Exercises the person card from its pure layout arithmetic up to clicks on the running stage.
 * Bind passes a person, a locale, the user "viewer" and one shared preference store to the
 * presenter, then steps the host so that bounds and texts are settled before they are read. Tests
 * compare rectangles in the card's own space, where y grows upwards, so YMin is a lower edge. The
 * last test goes beyond the card, to the detail float that its sources open.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.PersonCard;
using Calderun.Testing;
using static Calderun.Runtime.Headset.Tests.Ui.Overview.OverviewStage;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

public sealed class PersonCardTests : IDisposable
{
    private readonly OverviewStage stage = new();
    private readonly InMemoryPersonPreferenceService preferences = new();

    private PersonCardPresenter Card => stage.Card.Presenter;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// With neither row the separator sits at the metadata top, 184. A region row alone moves it by
    /// 52 and a profession row alone by 60, but both together by 108, not 112. Raising the
    /// profession height from 32 to 62 moves it by 20, not 30, so that height is not taken as
    /// given. The biography starts 26 below the separator in all five cases.
    /// </summary>
    [Theory]
    [InlineData(true, true, 32, 292, 318)]
    [InlineData(true, true, 62, 312, 338)]
    [InlineData(false, true, 32, 244, 270)]
    [InlineData(true, false, 32, 236, 262)]
    [InlineData(false, false, 32, 184, 210)]
    public void The_biography_starts_below_whatever_rows_are_shown(
        bool regionVisible, bool professionVisible, float profession, float separatorTop, float bioTop)
    {
        var layout = PersonCardLayoutPolicy.Calculate(
            80, 30, usernameVisible: true, 32, regionVisible, profession, professionVisible, 100, 160, 560, 980);

        Assert.Equal((50, 184, separatorTop, bioTop), (layout.NativeNameHeight, layout.MetadataTop, layout.SeparatorTop, layout.BioTop));
    }

    [Fact]
    public void A_long_biography_keeps_its_place_for_the_same_person_only()
    {
        Bind(Talkative("a"));
        var scroll = Card.BodyScrollView!.ScrollView!;
        stage.Pointer.AimAt(Card.BodyScrollView.RectNode).Scroll(-12);

        // The same id in another language keeps the scroll offset of 96. Person "b" has identical
        // text and yet starts at 0, so the id decides and not the content.
        Bind(Talkative("a"), "zh-CN");
        Assert.Equal((true, 96), (Card.BioOverflow, MathF.Round(scroll.Offset)));
        // The viewport may give up less than about one line pitch, 39.3, of its 410, which is the
        // room lost by cutting at a whole line.
        Assert.InRange(Card.BodyScrollView.ViewportHeight, 410 - BiographyLinePitch, 410);
        Assert.Contains(TextsIn(stage.Card), text => text.StartsWith('话'));

        Bind(Talkative("b"));
        Assert.Equal(0, scroll.Offset, 0.01f);

        // A person without an overview must still bind, with no overflow and the username row
        // hidden.
        Bind(new PersonDefinition { id = "bare", overview = null! });
        Assert.Equal((false, false), (Card.BioOverflow, stage.Find("Username").ActiveSelf));
    }

    [Theory]
    [InlineData("en-US", true, true)]
    [InlineData("en-US", true, false)]
    [InlineData("en-US", false, true)]
    [InlineData("en-US", false, false)]
    [InlineData("zh-CN", false, true)]
    [InlineData("zh-CN", true, false)]
    public void A_missing_region_or_profession_leaves_no_empty_row(string locale, bool hasRegion, bool hasProfession)
    {
        var person = Person("a");
        person.location = hasRegion ? new() { en = "Bergen", zh = "卑尔根" } : new();
        // The profession exists in Chinese alone, so under en-US its row must fall back to that
        // text. A blank of one space counts as missing, like an empty value.
        person.profession = hasProfession ? new() { zh = "潜水员" } : new() { en = " " };
        Bind(person, locale);

        var rows = new[] { Card.RegionRow, Card.ProfessionRow }.Where(row => row.ActiveInHierarchy).ToList();
        Assert.Equal(Convert.ToInt32(hasRegion) + Convert.ToInt32(hasProfession), rows.Count);
        Assert.All(rows, row => Assert.NotEqual("", TextsIn(row).Single().Trim()));
        // Region is listed before profession, so the last entry is the lowest row shown; with no
        // rows the header's lower edge takes its place.
        var above = rows.Count > 0 ? rows[^1].BoundsIn(stage.Card).YMin : Card.IdentityHeader.BoundsIn(stage.Card).YMin;
        var emptyRoom = above - Card.SeparatorRect.BoundsIn(stage.Card).YMax;
        // Room still held by a hidden row would count in this gap, which may be no larger than the
        // two authored gaps together.
        Assert.InRange(emptyRoom, 0, PersonCardLayoutPolicy.HeaderToMetadataGap + PersonCardLayoutPolicy.SeparatorGap);
    }

    [Theory]
    [InlineData("en-US", true, true)]
    [InlineData("zh-CN", true, false)]
    [InlineData("en-US", false, true)]
    [InlineData("zh-CN", false, false)]
    public void A_long_biography_shows_whole_lines_that_end_above_the_buttons(string locale, bool hasRegion, bool hasProfession)
    {
        var person = Talkative("a");
        person.location = hasRegion ? new() { en = "Bergen" } : new();
        person.profession = hasProfession ? new() { en = "Diver" } : new();
        Bind(person, locale);

        var lines = stage.Find("Biography").Get<TextLabel>()!.LinesShownThrough(Card.BodyScrollView!.Viewport!, stage.Card);
        // Asking for more than one line keeps an empty or collapsed viewport from passing.
        Assert.True(lines.Count > 1 && lines.ShowsWholeLines(), $"{lines.Count} lines, the last {lines.LastOrDefault()}");
        // The lowest edge of the visible lines must lie above the top of the button row.
        Assert.True(lines.Min(line => line.Line.YMin) > Card.ActionRow.BoundsIn(stage.Card).YMax);
    }

    [Fact]
    public void Without_an_account_service_relations_are_kept_for_each_user_on_the_device()
    {
        var raised = new List<bool>();
        // Follow is clicked too but must not raise this event, so the list ends with the two like
        // clicks alone.
        Card.LikeChanged += relation => raised.Add(relation.liked);
        Bind(Person("a"));

        stage.Click("Like");
        stage.Click("Follow");
        Assert.Equal(["Liked", "Following"], TextsIn(Card.ActionRow));
        stage.Click("Like");
        Assert.Equal([true, false], raised);

        // Like is already off again by now, so it is Follow, still on for "viewer", that proves
        // the relations are kept by user.
        Card.SetPreferenceUserId("someone else");
        Assert.Equal(["Like", "Follow"], TextsIn(Card.ActionRow));
    }

    [Theory]
    [InlineData(ContentDetailSourceType.PersonBio, true)]
    [InlineData(ContentDetailSourceType.ExperienceSmallCard, false)]
    public void Only_a_biography_previews_and_pins_the_detail_float(ContentDetailSourceType type, bool opens)
    {
        Bind(Person("a"));
        var (detail, source) = (stage.Find("Detail Float"), Card.IdentityHeader.Add(new ContentDetailSourceView()));
        source.ConfigureForAuthoring(source.Node.Add(new Image()));
        source.Bind(new ContentDetailData(type, "a", "Title", "全文", "The whole text", null, null, null));
        stage.View.RegisterDetailSource(source);

        // The preview waits for the pointer to rest: it is absent after 0.2 s and present after
        // 0.4 s, so the delay must stay between the two.
        stage.Pointer.AimAt(Card.IdentityHeader);
        stage.Host.Advance(0.2);
        Assert.False(detail.ActiveSelf);
        stage.Host.Advance(0.2);
        Assert.Equal(opens, TextsIn(detail).Contains("Preview"));

        // The click pins the float, and it must outlast a second with the pointer elsewhere.
        // Closing reports true just when something was pinned, so a small card's source yields
        // false.
        stage.Pointer.Click(Card.IdentityHeader).AimAt(Card.ActionRow);
        stage.Host.Advance(1);
        Assert.Equal(opens, TextsIn(detail).Contains("Pinned"));
        Assert.Equal(opens, stage.Panel.Details!.TryClosePinnedDetail());
        Assert.False(detail.ActiveSelf);
    }

    private const float BiographyLinePitch = 1.3f * 1.08f * 28;

    /// <summary>
    /// Both texts are long enough to overflow the card, so the scrolling tests work in either
    /// language.
    /// </summary>
    private static PersonDefinition Talkative(string id) =>
        new() { id = id, introduction = new() { en = string.Concat(Enumerable.Repeat("Words. ", 200)), zh = new string('话', 400) } };

    private void Bind(PersonDefinition person, string locale = "en-US")
    {
        Card.Bind(person, locale, "viewer", preferences);
        stage.Host.Step();
    }
}
