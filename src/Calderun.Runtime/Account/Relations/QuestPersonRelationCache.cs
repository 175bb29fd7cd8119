/*
 * Writes an account's two person lists to one JSON file and puts them back into its state, judging
 * each list by itself. TrySave builds the whole file from the state. TryLoad checks the version
 * and the account hash, and then offers each list marked complete to the state under its current
 * generation and epoch. The file's name and the hash inside it both come from the account id.
 */
using System.Globalization;
using System.Text;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Relations;
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Relations;
using Calderun.Storage;

namespace Calderun.Runtime.Account.Relations;

/// <summary>A file for each account that lets its lists show before the server has answered. One that is not sound is ignored.</summary>
public sealed class QuestPersonRelationCache(string directory)
{
    /// <summary>
    /// A file with any other number is ignored, so a change in the meaning of the stored fields
    /// needs a new one.
    /// </summary>
    private const int Version = 1;
    private const int MaximumCharacters = 524288;
    private const int MaximumEntries = 10000;

    private readonly string directory = directory ?? throw new ArgumentNullException(nameof(directory));

    /// <summary>True when at least one of the lists was taken from the file.</summary>
    public bool TryLoad(string? accountId, QuestPersonRelationState? state)
    {
        // The state must already be bound to this account, so binding comes before loading. A null
        // state is refused as well, since its missing id differs from a non-blank one.
        if (string.IsNullOrWhiteSpace(accountId) || state?.AccountId != accountId
            || Read(accountId) is not { version: Version } file || file.accountHash != Sha256Hex.Of(accountId))
        {
            return false;
        }

        // Both lists are tried before the results are joined. Putting the two calls straight into
        // one || would skip the likes whenever the follows had loaded.
        var hasFollows = file.followsComplete && TryApply(state, QuestPersonRelationKind.Follow, file.follows, file.followsSyncedAt);
        var hasLikes = file.likesComplete && TryApply(state, QuestPersonRelationKind.Like, file.likes, file.likesSyncedAt);
        return hasFollows || hasLikes;
    }

    /// <summary>Stores only what the server has confirmed, and so nothing while a write is pending.</summary>
    public bool TrySave(QuestPersonRelationState? state)
    {
        // One complete list is enough to save. The other is written with its flag false, and
        // TryLoad then passes over it.
        if (state is not { HasPendingWrites: false } || !(state.FollowsComplete || state.LikesComplete))
        {
            return false;
        }

        var file = new FileDto
        {
            version = Version,
            accountHash = Sha256Hex.Of(state.AccountId),
            followsComplete = state.FollowsComplete,
            follows = [.. state.Follows],
            followsSyncedAt = Format(state.FollowsSyncedAt),
            likesComplete = state.LikesComplete,
            likes = [.. state.Likes],
            likesSyncedAt = Format(state.LikesSyncedAt),
        };
        return CacheFiles.Try(() => AtomicFile.WriteText(PathOf(state.AccountId), LenientJson.Write(file)));
    }

    public void Forget(string? accountId)
    {
        if (!string.IsNullOrWhiteSpace(accountId))
        {
            CacheFiles.TryDelete(PathOf(accountId));
        }
    }

    /// <summary>
    /// A list is taken whole or not at all: 10001 entries or a single malformed id refuse it. An
    /// empty array passes the first two tests, as an account may follow nobody.
    /// </summary>
    private static bool TryApply(QuestPersonRelationState state, QuestPersonRelationKind kind, string[]? personIds, string syncedAt) =>
        personIds is { Length: <= MaximumEntries }
        && personIds.All(QuestPersonRelationsApiContract.IsPersonId)
        && ContractText.TryParseUtc(syncedAt, out var time)
        && state.ReplaceComplete(kind, personIds, state.Generation, state.MutationEpoch(kind), time);

    private static string Format(DateTimeOffset? time) => time?.ToString("O", CultureInfo.InvariantCulture) ?? "";

    private string PathOf(string accountId) => Path.Combine(directory, $"person-relations-{Sha256Hex.Of(accountId)}.json");

    private FileDto? Read(string accountId)
    {
        var text = "";
        // The reader is given a limit in bytes, the most that 524288 characters could need:
        // (524288 + 1) * 3 = 1572867. Plain ASCII of that size would be three times too long,
        // hence the check of the length below.
        CacheFiles.Try(() => text = DataFile.ReadText(PathOf(accountId), Encoding.UTF8.GetMaxByteCount(MaximumCharacters)) ?? "");

        return text.Length <= MaximumCharacters ? LenientJson.TryRead<FileDto>(text) : null;
    }

    /// <summary>
    /// The starting values stand for what a file leaves out: a missing flag stays false and its
    /// list is not loaded, and a missing array stays null, which TryApply refuses.
    /// </summary>
    private sealed class FileDto
    {
        public int version;
        public string accountHash = "";
        public bool followsComplete;
        public string[]? follows;
        public string followsSyncedAt = "";
        public bool likesComplete;
        public string[]? likes;
        public string likesSyncedAt = "";
    }
}
