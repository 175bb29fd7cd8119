namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>Holds the library pages' id lists, without blanks or duplicates, for as long as the application runs.</summary>
public sealed class InMemoryAccountLibraryRepository : IAccountLibraryRepository
{
    private readonly List<string> likes = [];
    private readonly List<string> following = [];
    private readonly List<string> unlocked = [];
    private readonly List<string> history = [];

    public IReadOnlyList<string> Likes => likes;

    public IReadOnlyList<string> Following => following;

    public IReadOnlyList<string> Unlocked => unlocked;

    public IReadOnlyList<string> History => history;

    public void ReplaceLikes(IEnumerable<string?>? ids) => Replace(likes, ids);

    public void ReplaceFollowing(IEnumerable<string?>? personIds) => Replace(following, personIds);

    public void ReplaceUnlocked(IEnumerable<string?>? ids) => Replace(unlocked, ids);

    public void ReplaceHistory(IEnumerable<string?>? ids) => Replace(history, ids);

    public void RemoveHistory(string? itemId) => history.RemoveAll(id => id == itemId);

    public void ClearHistory() => history.Clear();

    private static void Replace(List<string> list, IEnumerable<string?>? ids)
    {
        // Read before clearing: the ids may be a query over this very list.
        var kept = (ids ?? []).OfType<string>().Where(id => !string.IsNullOrWhiteSpace(id)).Distinct().ToArray();
        list.Clear();
        list.AddRange(kept);
    }
}
