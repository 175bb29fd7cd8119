using Calderun.Core.Application.People;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.People;

public sealed class PeopleTests
{
    private readonly List<PersonDefinition> persons = SampleContent.Manifest("a", "b", "c", "d", "e", "f").persons;

    [Fact]
    public void Every_order_breaks_its_ties_by_the_same_shuffle()
    {
        var shuffled = Order(PersonDisplayOrder.Random);
        var noon = new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var times = new Dictionary<string, DateTimeOffset?> { ["b"] = noon.AddHours(-1).ToOffset(TimeSpan.FromHours(8)), ["e"] = noon };

        Assert.Equal("abcdef", Order(PersonDisplayOrder.CatalogOriginal));
        Assert.NotEqual("abcdef", shuffled);
        Assert.Equal(shuffled, Order(PersonDisplayOrder.NewestFirst));
        Assert.Equal(shuffled, Order(PersonDisplayOrder.FollowingFirst, followed: [], times));
        Assert.Equal("eb" + string.Concat(shuffled.Except("eb")), Order(PersonDisplayOrder.NewestFirst, ["a"], times));
        Assert.Equal("d" + string.Concat(shuffled.Except("d")), Order(PersonDisplayOrder.FollowingFirst, ["d"], times));
    }

    [Fact]
    public void A_filter_moves_to_a_visible_person_and_one_that_matches_nobody_is_lifted()
    {
        var catalog = new PersonCatalog(persons);

        Assert.True(catalog.SetNavigationFilter(["e", "b", "stranger"]));
        Assert.Equal(("b", 2), (catalog.Current.id, catalog.NavigationCount));
        Assert.Equal(("e", "e", "b"), (catalog.PeekPrevious().id, catalog.Next().id, catalog.Next().id));
        Assert.False(catalog.Select("c"));
        Assert.True(catalog.SelectExplicit("c"));

        catalog.SetDisplayOrder(PersonDisplayOrder.Random, null, runSeed: 3);
        Assert.False(catalog.SetNavigationFilter(["stranger"]));
        Assert.Equal(("c", 6), (catalog.Current.id, catalog.NavigationCount));
    }

    [Theory]
    [InlineData("cb", true, true, "READY", "bc", "b")]
    [InlineData("ca", true, true, "READY", "ac", "a")]
    [InlineData("", true, true, "NO_FOLLOWED_PEOPLE", "abc", "a")]
    [InlineData("x", true, true, "CATALOG_INTERSECTION_EMPTY", "abc", "a")]
    [InlineData("b", false, true, "SIGN_IN_REQUIRED", "abc", "a")]
    [InlineData("b", true, false, "READY", "abc", "a")]
    public void Followed_only_navigation_falls_back_on_everyone(
        string following, bool signedIn, bool requested, string status, string visible, string target)
    {
        var result = FollowedNavigationPolicy.Resolve(["a", " ", "b", "a", "c"], following.Select(id => $"{id}"), "a", signedIn, requested);

        Assert.Equal((status, visible, target), (result.StatusCode, string.Concat(result.VisiblePersonIds), result.TargetPersonId));
        Assert.Equal(visible != "abc", result.Enabled);
    }

    [Theory]
    [InlineData(" @@ mei ", "@mei")]
    [InlineData("@", "")]
    [InlineData(null, "")]
    public void A_username_has_exactly_one_at_sign(string? username, string shown) =>
        Assert.Equal(shown, PersonIdentityPolicy.FormatUsername(username));

    private string Order(PersonDisplayOrder order, string[]? followed = null, Dictionary<string, DateTimeOffset?>? times = null) =>
        string.Concat(PersonDisplayOrderPolicy.Order(persons, order, followed, runSeed: 11, times).Select(person => person.id));
}
