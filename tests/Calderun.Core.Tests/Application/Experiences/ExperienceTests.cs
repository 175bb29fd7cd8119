/*
 * Checks the rules for choosing, projecting, pricing, listing and previewing experiences. Each
 * test builds its own objects, mostly from SampleContent persons whose works are named after them,
 * such as "a1" and "a2", then changes the fields its rule depends on. Nothing is shared between
 * tests. The detail card is driven by times passed in as arguments, so its delays are checked
 * without waiting.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Experiences;

public sealed class ExperienceTests
{
    /// <summary>
    /// The locale matches "zh" as a prefix whatever its case, and another locale such as "fr" takes
    /// the English text. A blank preferred text gives way to the other language, and when both are
    /// blank or null the result is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("ZH-Hans", "山", "Hill", "山")]
    [InlineData("fr", "山", "Hill", "Hill")]
    [InlineData(null, "山", " ", "山")]
    [InlineData("zh-CN", " ", null, "")]
    public void A_text_falls_back_on_the_other_language(string? locale, string zh, string? en, string expected) =>
        Assert.Equal(expected, new LocalizedText { zh = zh, en = en! }.Resolve(locale));

    [Fact]
    public void A_selection_survives_rebinding_until_its_experience_is_gone()
    {
        var selection = new ExperienceSelectionState();
        var person = SampleContent.Person("a");
        selection.BindPerson(person);

        Assert.True(selection.Select("a2"));
        // This is a different object with the same ids. "a2" still exists in it, so the selection
        // stays and BindPerson reports no change.
        Assert.False(selection.BindPerson(SampleContent.Person("a")));
        Assert.Same(person.experiences[1], selection.Resolve(person));
        Assert.Throws<ArgumentOutOfRangeException>(() => selection.Select("b1"));

        person.experiences.RemoveAt(1);
        // With "a2" removed, binding moves the selection to "a1" and returns true.
        Assert.True(selection.BindPerson(person));
        Assert.Equal("a1", selection.SelectedExperienceId);
    }

    [Fact]
    public void Only_an_experience_other_than_the_spotlight_is_projected_into_a_new_story()
    {
        var person = SampleContent.Person("a");
        // Minutes become seconds in the projected story: 12 * 60 = 720.
        person.experiences[1].durationMinutes = 12;

        var story = ExperienceStoryProjection.Resolve(person, "a2")!;

        Assert.Equal(("a2", 720f, person.experiences[1].media), (story.id, story.durationSeconds, story.media));
        Assert.Same(person.story, ExperienceStoryProjection.Resolve(person, "a1"));
        Assert.Same(person.story, ExperienceStoryProjection.Resolve(person, "unknown"));
    }

    /// <summary>
    /// Prices are in hundredths, so 1999 becomes 19.99. The currency code is trimmed and matched
    /// without regard to case, an empty one is shown as ¥, and "eur" is written out as its code.
    /// Only an entitlement of the asking user "me" counts as owned.
    /// </summary>
    [Theory]
    [InlineData("paid", 1999, " usd", "other", ExperienceAccessState.PaidLocked, "$19.99")]
    [InlineData("PAID", 5, "", "other", ExperienceAccessState.PaidLocked, "¥0.05")]
    [InlineData("PAID", 250000, "eur", "other", ExperienceAccessState.PaidLocked, "EUR 2500.00")]
    [InlineData("PAID", 5, "CNY", "me", ExperienceAccessState.Owned, "已拥有")]
    [InlineData("GIFT", 5, "CNY", "other", ExperienceAccessState.Free, "免费")]
    public void Access_is_owned_priced_or_free(
        string type, long price, string currency, string owner, ExperienceAccessState state, string label)
    {
        var experience = new ExperienceDefinition { id = "film", accessType = type, priceMinorUnits = price, currencyCode = currency };

        var access = new LocalExperienceAccessResolver().Resolve("me", experience, [new() { userId = owner, experienceId = "film" }]);

        Assert.Equal((state, label), (access.State, access.ValueLabel));
    }

    [Theory]
    [InlineData(" ", null, "b1 a2 a1")]
    [InlineData("ＦＩＬＭ Ａ", null, "a2 a1")]
    [InlineData("山水", null, "b1")]
    [InlineData("person", "b", "b1")]
    [InlineData("\ud800", null, "")]
    public void Browse_lists_displayable_works_once_and_newest_first(string query, string? personId, string expected)
    {
        var (a, b) = (SampleContent.Person("a"), SampleContent.Person("b"));
        a.experiences[0].publishedAtIso8601 = "2030-01-01";
        // With its offset this is 11:00 UTC, an hour before b1's 12:00 when that is read as UTC,
        // so b1 comes first. The bare date of a1 sorts last despite its later year.
        a.experiences[1].publishedAtIso8601 = "2025-01-01T19:00:00+08:00";
        b.experiences[0].publishedAtIso8601 = "2025-01-01T12:00:00";
        b.experiences[0].title.zh = "江南山水";
        b.experiences[1].developmentPlaceholder = true;
        // The same work now hangs under both persons, yet it may be listed only once, and
        // filtering by "b" must not return it.
        b.experiences.Add(a.experiences[0]);

        var works = new QorvCatalogBrowseIndex([a, b]).Filter(query, personId);

        Assert.Equal(expected, string.Join(' ', works.Select(work => work.Experience.id)));
    }

    [Fact]
    public void The_detail_card_follows_the_hover_after_a_delay_and_stays_once_pinned()
    {
        var card = new ContentDetailStateMachine();
        var (first, second) = (Detail("first"), Detail("second"));

        card.EnterSource(first, now: 0);
        Assert.Equal(ContentDetailChange.None, card.Update(0.29));
        Assert.Equal(ContentDetailChange.Shown, card.Update(0.3));

        card.EnterSource(second, now: 1);
        // Leaving "first" after "second" was entered must not cancel the pending replacement.
        card.ExitSource(first, now: 1);
        Assert.Equal(ContentDetailChange.Replaced, card.Update(1.5));

        card.ExitSource(second, now: 2);
        card.EnterFloat();
        Assert.Equal(ContentDetailChange.None, card.Update(3));
        // Leaving the float starts a hide delay of 0.2, from 4.4 to 4.6. Entering it earlier had
        // cancelled the hide begun at 2.
        card.ExitFloat(now: 4.4);
        Assert.Equal(ContentDetailChange.None, card.Update(4.59));
        Assert.Equal(ContentDetailChange.Hidden, card.Update(4.6));

        // Selecting pins the card, so hovering "second" changes nothing however long it lasts,
        // until Close.
        card.SelectSource(first);
        card.EnterSource(second, now: 5);
        Assert.Equal((ContentDetailChange.None, first), (card.Update(9), card.VisibleData));
        Assert.Equal(ContentDetailChange.Hidden, card.Close());
    }

    private static ContentDetailData Detail(string id) => new(ContentDetailSourceType.ExperienceSmallCard, id, id, "", "", null, null, "");
}
