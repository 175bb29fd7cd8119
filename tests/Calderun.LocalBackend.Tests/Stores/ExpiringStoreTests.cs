/*
 * Checks which entries a bounded store gives up, and when. Entries go in through Add, which passes
 * the time explicitly, so the additions depend on no clock, and Kept then asks for each key to see
 * what is left. xUnit makes a new instance of the class for each case, so each starts with an
 * empty store.
 */
using Calderun.LocalBackend.Stores;

namespace Calderun.LocalBackend.Tests.Stores;

public sealed class ExpiringStoreTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Two entries for each owner, three for the upper-case owners together, four for all.
    private readonly ExpiringStore<string, char, string> store = new(_ => 2, maximum: 4, inGroup: char.IsUpper, groupMaximum: 3);

    /// <summary>
    /// In the first case d1 makes five entries where four may stay; b holds two, so b1 goes
    /// although a1 is older. In the second each owner holds one, so a1 goes as the oldest.
    /// </summary>
    [Theory]
    [InlineData("a1 b1 b2 c1 d1", "a1 b2 c1 d1")]
    [InlineData("a1 b1 c1 d1 e1", "b1 c1 d1 e1")]
    [InlineData("A1 B1 B2 c1 C1", "A1 B2 c1 C1")]
    [InlineData("A1 B1 C1 D1", "B1 C1 D1")]
    public void Past_the_groups_or_the_whole_bound_the_oldest_of_the_owner_that_holds_the_most_there_gives_way(string added, string kept)
    {
        var keys = added.Split(' ');
        foreach (var key in keys)
        {
            Add(key, key[0]);
        }

        Assert.Equal(kept.Split(' '), Kept(keys));
    }

    [Fact]
    public void Past_an_owners_bound_its_own_oldest_gives_way_even_when_removed_ones_came_between()
    {
        Add("a1", 'a');
        Add("b1", 'b');
        Add("a2", 'a');
        store.Remove("b1");
        Add("a3", 'a');

        Assert.Equal(["a2", "a3"], Kept("a1", "b1", "a2", "a3"));
    }

    [Fact]
    public void What_has_expired_is_forgotten_at_the_next_addition_and_leaves_its_room_and_its_key()
    {
        var later = Start.AddMinutes(1);
        Add("a1", 'a');
        Add("b1", 'b');
        Add("c1", 'c', at: Start.AddSeconds(30));
        Add("d1", 'd', at: later);

        // a1 and b1 expire at the very moment when d1 is added, which counts as expired; c1 lasts
        // 30 seconds longer.
        Assert.Equal(["c1", "d1"], Kept("a1", "b1", "c1", "d1"));
        Assert.Equal(2, store.Count);
        Assert.False(store.TryAdd("c1", 'c', "again", later.AddMinutes(1), later));
        Assert.True(store.TryAdd("a1", 'a', "again", later.AddMinutes(1), later));
    }

    private void Add(string key, char owner, DateTimeOffset? at = null, TimeSpan? lifetime = null) =>
        Assert.True(store.TryAdd(key, owner, key, (at ?? Start) + (lifetime ?? TimeSpan.FromMinutes(1)), at ?? Start));

    private string[] Kept(params string[] keys) => [.. keys.Where(key => store.TryGet(key, out _))];
}
