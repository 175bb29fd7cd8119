/*
 * Exercises the person card on an OverviewStage: its row layout, biography scrolling, like and
 * follow buttons, and the float that shows longer text. Tests bind a person through Bind, which
 * also runs a frame, then act with the stage's pointer and read back the visible texts. The
 * preference service is shared by the binds of one test, so relations outlive a change of user
 * within it.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.PersonCard;
using static Calderun.Runtime.Tests.Ui.Overview.OverviewStage;

namespace Calderun.Runtime.Tests.Ui.Overview;

public sealed class PersonCardTests : IDisposable
{
    private readonly OverviewStage stage = new();
    private readonly InMemoryPersonPreferenceService preferences = new();

    private PersonCardPresenter Card => stage.Card.Presenter;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The biography begins 26 below the separator in each case. A profession row 30 taller moves
    /// both down by only 20 (292 to 312), and hiding the region moves both up by 48.
    /// </summary>
    [Theory]
    [InlineData(true, 32, 292, 318)]
    [InlineData(true, 62, 312, 338)]
    [InlineData(false, 32, 244, 270)]
    public void The_biography_starts_below_whatever_rows_are_shown(bool regionVisible, float profession, float separatorTop, float bioTop)
    {
        var layout = PersonCardLayoutPolicy.Calculate(80, 30, usernameVisible: true, 32, regionVisible, profession, 100, 160, 560, 980);

        Assert.Equal((50, 184, separatorTop, bioTop), (layout.NativeNameHeight, layout.MetadataTop, layout.SeparatorTop, layout.BioTop));
    }

    [Fact]
    public void A_long_biography_keeps_its_place_for_the_same_person_only()
    {
        Bind(Talkative("a"));
        var scroll = Card.BodyScrollView!.ScrollView!;
        stage.Pointer.AimAt(Card.BodyScrollView.RectNode).Scroll(-12);

        // Same id in another language: the text is replaced, as the check for 话 confirms, but the
        // offset of 96 from the scroll above must survive.
        Bind(Talkative("a"), "zh-CN");
        Assert.Equal((true, 410, 96), (Card.BioOverflow, Card.BodyScrollView.ViewportHeight, scroll.Offset));
        Assert.Contains(TextsIn(stage.Card), text => text.StartsWith('话'));

        Bind(Talkative("b"));
        Assert.Equal(0, scroll.Offset);

        // A person with hardly any data, even a null overview, must still bind; the username row
        // disappears while the region row stays.
        Bind(new PersonDefinition { id = "bare", overview = null! });
        Assert.Equal((false, true, false), (Card.BioOverflow, Card.RegionRow.ActiveSelf, stage.Find("Username").ActiveSelf));
    }

    [Fact]
    public void Without_an_account_service_relations_are_kept_for_each_user_on_the_device()
    {
        var raised = new List<bool>();
        Card.LikeChanged += relation => raised.Add(relation.liked);
        Bind(Person("a"));

        stage.Click("Like");
        stage.Click("Follow");
        Assert.Equal(["Liked", "Following"], TextsIn(Card.ActionRow));
        stage.Click("Like");
        // Two entries, not three: the click on Follow does not raise LikeChanged.
        Assert.Equal([true, false], raised);

        Card.SetPreferenceUserId("someone else");
        // Like was already off for the first user, so it is the return to "Follow" that proves
        // relations are kept per user.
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

        stage.Pointer.AimAt(Card.IdentityHeader);
        // The two halves bracket the hover delay: nothing may show after 0.2 seconds, and a
        // biography's preview must show by 0.4.
        stage.Host.Advance(0.2);
        Assert.False(detail.ActiveSelf);
        stage.Host.Advance(0.2);
        Assert.Equal(opens, TextsIn(detail).Contains("Preview"));

        // The click pins the float; moving to another row and waiting a second shows that a pinned
        // float does not close when the pointer leaves.
        stage.Pointer.Click(Card.IdentityHeader).AimAt(Card.ActionRow);
        stage.Host.Advance(1);
        Assert.Equal(opens, TextsIn(detail).Contains("Pinned"));
        // Returns true only if something was pinned, so for the small card it also confirms that
        // the click opened nothing.
        Assert.Equal(opens, stage.Panel.Details!.TryClosePinnedDetail());
        Assert.False(detail.ActiveSelf);
    }

    /// <summary>
    /// 1,400 characters of English or 400 of Chinese, enough to overflow the card in either
    /// language.
    /// </summary>
    private static PersonDefinition Talkative(string id) =>
        new() { id = id, introduction = new() { en = string.Concat(Enumerable.Repeat("Words. ", 200)), zh = new string('话', 400) } };

    /// <summary>
    /// The user is "viewer" in each bind, which is the one the relations test later switches away
    /// from.
    /// </summary>
    private void Bind(PersonDefinition person, string locale = "en-US")
    {
        Card.Bind(person, locale, "viewer", preferences);
        stage.Host.Step();
    }
}
