/*
 * Checks how likes and follows stay consistent between server lists and the user's own writes. The
 * relation state takes a complete list only if the account generation and the follow epoch read
 * beforehand still hold, and the filter, pager and local preference service are tested around it.
 */
using Calderun.Core.Application.Relations;
using static Calderun.Core.Application.Relations.QuestPersonRelationKind;

namespace Calderun.Core.Tests.Application.Relations;

public sealed class RelationPolicyTests
{
    private readonly QuestPersonRelationState state = new();

    [Fact]
    public void A_list_read_across_a_write_or_a_change_of_account_is_refused()
    {
        Assert.False(Replace("a"));
        Assert.True(state.BindAccount(" one "));
        Assert.False(state.BindAccount("one"));
        // No list has been loaded for this account yet, so there is nothing a write could build
        // on.
        Assert.False(state.BeginWrite(Follow, "b", target: true));
        Assert.True(Replace("a"));

        // Taken before the write, as a list request would do; the write makes the epoch outdated
        // even though it is rolled back.
        var (generation, epoch) = (state.Generation, state.FollowMutationEpoch);
        Assert.True(state.BeginWrite(Follow, "b", target: true));
        Assert.False(Replace("c"));
        state.CompleteWrite(Follow, "b", confirmed: false, previous: false, generation);
        Assert.False(state.ReplaceComplete(Follow, ["c"], generation, epoch, default));
        Assert.Equal(["a"], state.Follows);

        state.BindAccount("two");
        Assert.False(state.ReplaceComplete(Follow, ["c"], generation, 0, default));
        Replace();
        state.BeginWrite(Follow, "b", target: true);
        // Carries the generation of account "one", so it must not settle the write of account
        // "two", which stays pending.
        state.CompleteWrite(Follow, "b", confirmed: false, previous: false, generation);
        Assert.True(state.IsPending(Follow, "b"));
    }

    /// <summary>
    /// Null means that no filter applies. It is returned before the follows are loaded and when no
    /// one would remain; "gone" is followed but not in the catalogue, and the repeated "c" appears
    /// once.
    /// </summary>
    [Fact]
    public void The_follow_filter_keeps_catalogue_order_and_never_leaves_nobody()
    {
        state.BindAccount("one");
        Assert.Null(QuestPersonFollowFilter.VisibleIdsOrNull(["a"], state, requested: true));
        Replace("a", "c", "gone");

        Assert.Equal(["c", "a"], QuestPersonFollowFilter.VisibleIdsOrNull(["c", "b", "a", "c"], state, requested: true)!);
        Assert.Null(QuestPersonFollowFilter.VisibleIdsOrNull(["a"], state, requested: false));
        Assert.Null(QuestPersonFollowFilter.VisibleIdsOrNull(["b"], state, requested: true));
    }

    /// <summary>
    /// An empty cursor marks the last page, so "a,b," makes three pages with one person each. With
    /// "a,b,c," the third page still points onwards and the limit is reached.
    /// </summary>
    [Theory]
    [InlineData("a,b,", "3 persons")]
    [InlineData("a,a,", "Repeated relation cursor.")]
    [InlineData("a,b,c,", "Relation page limit exceeded.")]
    public async Task A_listing_ends_within_its_page_limit(string cursors, string outcome)
    {
        var pages = new Queue<QuestPersonRelationPage>(
            cursors.Split(',').Select(cursor => new QuestPersonRelationPage([$"p{cursor}"], cursor)));
        var listing = QuestPersonRelationPager.LoadCompleteAsync(
            (_, _, _) => Task.FromResult(pages.Dequeue()), 50, maximumPages: 3, default);

        // The finished task can be awaited twice: first for its exception, then for its count.
        Assert.Equal(outcome, (await Record.ExceptionAsync(() => listing))?.Message ?? $"{(await listing).Count} persons");
    }

    [Fact]
    public void Local_preferences_are_one_relation_for_each_user_and_person()
    {
        var service = new InMemoryPersonPreferenceService();
        var changes = 0;
        service.RelationChanged += _ => changes++;

        // A null and an empty user id are the same user, so both calls return one object.
        Assert.Same(service.SetLiked(null, "a", true), service.SetFollowed("", "a", true));
        Assert.True(service.Get("", "a") is { liked: true, followed: true, updatedAtIso8601: [.., 'Z'] });
        Assert.True(service.Get("other", "a") is { liked: false, followed: false, updatedAtIso8601: "" });
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// Uses the current generation and epoch, so a refusal has another cause, such as a pending
    /// write or no account.
    /// </summary>
    private bool Replace(params string[] ids) => state.ReplaceComplete(Follow, ids, state.Generation, state.FollowMutationEpoch, default);
}
