/*
 * Checks three community rules by plain input and output: how a like changes the count, how an
 * idempotency key is formed, and how comments are split into pages.
 */
using Calderun.Core.Application.Community;

namespace Calderun.Core.Tests.Application.Community;

public sealed class CommunityPolicyTests
{
    /// <summary>
    /// Liking again what is already liked leaves 4 at 4. A count of -5 is first raised to 0 and
    /// then incremented to 1; adding first would give -4 and end at 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, 0)]
    [InlineData(4, true, true, 4)]
    [InlineData(-5, false, true, 1)]
    public void The_like_count_follows_the_like_and_is_never_negative(int count, bool was, bool becomes, int expected) =>
        Assert.Equal(expected, new QuestCommunityState($"{Guid.NewGuid()}", "story", count, 0, was, false).WithLike(becomes).LikeCount);

    /// <summary>
    /// Characters outside the allowed set are dropped and the rest is cut to 32, so "a b=0123..."
    /// keeps "ab" and 30 digits. A prefix with nothing left becomes "operation".
    /// </summary>
    [Theory]
    [InlineData(null, "operation")]
    [InlineData("??", "operation")]
    [InlineData("a b=0123456789012345678901234567890123", "ab012345678901234567890123456789")]
    public void A_key_is_a_clean_prefix_and_random_characters(string? prefix, string kept)
    {
        var key = QuestCommunityIdempotency.Create(prefix);

        Assert.Matches($"^{kept}_[A-Za-z0-9_-]{{32}}$", key);
        Assert.NotEqual(key, QuestCommunityIdempotency.Create(prefix));
        Assert.False(QuestCommunityIdempotency.IsValid(key + "="));
    }

    [Fact]
    public void Comments_come_in_pages_of_three()
    {
        // Seven comments make three pages, so page 5 is pulled back to page 2, which starts at
        // item 6 and holds one. No comments still make one page, and a true third argument
        // announces a next page even there.
        Assert.Equal(new(0, 0, 0, 1, false, true), QuestCommunityFixedPagePolicy.Resolve(-1, 0, true));
        Assert.Equal(new(0, 0, 3, 1, false, false), QuestCommunityFixedPagePolicy.Resolve(0, 3, false));
        Assert.Equal(new(1, 3, 3, 3, true, true), QuestCommunityFixedPagePolicy.Resolve(1, 7, false));
        Assert.Equal(new(2, 6, 1, 3, true, false), QuestCommunityFixedPagePolicy.Resolve(5, 7, false));
    }
}
