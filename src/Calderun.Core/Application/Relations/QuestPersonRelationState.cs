namespace Calderun.Core.Application.Relations;

/// <summary>
/// One account's follows and likes. A write changes its list at once; a list from the server is taken only when nothing was written
/// while it was being read.
/// </summary>
public sealed class QuestPersonRelationState
{
    private RelationList follows = new();
    private RelationList likes = new();

    public string AccountId { get; private set; } = "";

    /// <summary>Grows with every change of account, so that the results of an earlier one can be told apart.</summary>
    public int Generation { get; private set; }

    public IReadOnlyCollection<string> Follows => [.. follows.Members];

    public IReadOnlyCollection<string> Likes => [.. likes.Members];

    public int FollowMutationEpoch => follows.Epoch;

    public int LikeMutationEpoch => likes.Epoch;

    public bool FollowsComplete => IsComplete(QuestPersonRelationKind.Follow);

    public bool LikesComplete => IsComplete(QuestPersonRelationKind.Like);

    public DateTimeOffset? FollowsSyncedAt => follows.SyncedAt;

    public DateTimeOffset? LikesSyncedAt => likes.SyncedAt;

    public bool HasPendingWrites => follows.Pending.Count > 0 || likes.Pending.Count > 0;

    /// <summary>Starts afresh for another account, or for none. False when it is the bound one already.</summary>
    public bool BindAccount(string? accountId)
    {
        var next = accountId?.Trim() ?? "";
        if (next == AccountId)
        {
            return false;
        }

        AccountId = next;
        Generation++;
        (follows, likes) = (new(), new());
        return true;
    }

    /// <summary>Whether the list was read to its end; until then a missing person means nothing.</summary>
    public bool IsComplete(QuestPersonRelationKind kind) => ListOf(kind).SyncedAt is not null;

    public bool Contains(QuestPersonRelationKind kind, string? personId) => ListOf(kind).Members.Contains(personId ?? "");

    public bool IsPending(QuestPersonRelationKind kind, string? personId) => ListOf(kind).Pending.Contains(personId ?? "");

    public int MutationEpoch(QuestPersonRelationKind kind) => ListOf(kind).Epoch;

    /// <summary>Takes a whole list, unless the account or the list has changed since the given generation and epoch were read.</summary>
    public bool ReplaceComplete(
        QuestPersonRelationKind kind, IEnumerable<string>? personIds, int generation, int mutationEpoch, DateTimeOffset syncedAt)
    {
        var list = ListOf(kind);
        if (AccountId.Length == 0 || generation != Generation || mutationEpoch != list.Epoch || list.Pending.Count > 0)
        {
            return false;
        }

        list.Members = [.. personIds ?? []];
        list.SyncedAt = syncedAt;
        return true;
    }

    public bool BeginWrite(QuestPersonRelationKind kind, string? personId, bool target)
    {
        var list = ListOf(kind);
        if (!IsComplete(kind) || string.IsNullOrWhiteSpace(personId) || !list.Pending.Add(personId))
        {
            return false;
        }

        list.Set(personId, target);
        list.Epoch++;
        return true;
    }

    public void CompleteWrite(QuestPersonRelationKind kind, string personId, bool confirmed, bool previous, int generation)
    {
        var list = ListOf(kind);
        if (generation != Generation || !list.Pending.Remove(personId))
        {
            return;
        }

        if (!confirmed)
        {
            list.Set(personId, previous);
        }

        list.Epoch++;
    }

    private RelationList ListOf(QuestPersonRelationKind kind) => kind == QuestPersonRelationKind.Follow ? follows : likes;

    private sealed class RelationList
    {
        public HashSet<string> Members { get; set; } = [];

        public HashSet<string> Pending { get; } = [];

        public int Epoch { get; set; }

        public DateTimeOffset? SyncedAt { get; set; }

        public void Set(string personId, bool isMember) => _ = isMember ? Members.Add(personId) : Members.Remove(personId);
    }
}
