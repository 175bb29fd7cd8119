/*
 * Keeps one relation object per pair of user and person in a dictionary. Both setters fetch it
 * through Get and pass it to Change, which edits it in place, stamps the time and notifies
 * listeners.
 */
using System.Globalization;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Relations;

/// <summary>Likes and follows that last as long as this object. It hands out the stored relations themselves.</summary>
public sealed class InMemoryPersonPreferenceService(TimeProvider? clock = null) : IPersonPreferenceService
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly Dictionary<(string UserId, string PersonId), UserPersonRelation> relations = [];

    public event Action<UserPersonRelation>? RelationChanged;

    public UserPersonRelation Get(string? userId, string? personId)
    {
        var key = (UserId: userId ?? "", PersonId: personId ?? "");
        if (!relations.TryGetValue(key, out var relation))
        {
            // The first read stores a blank relation, so later changes reach the object already
            // handed out. A null id shares its entry with the empty string.
            relations[key] = relation = new() { userId = key.UserId, personId = key.PersonId };
        }

        return relation;
    }

    public UserPersonRelation SetLiked(string? userId, string? personId, bool liked) =>
        Change(Get(userId, personId), relation => relation.liked = liked);

    public UserPersonRelation SetFollowed(string? userId, string? personId, bool followed) =>
        Change(Get(userId, personId), relation => relation.followed = followed);

    private UserPersonRelation Change(UserPersonRelation relation, Action<UserPersonRelation> change)
    {
        change(relation);
        relation.updatedAtIso8601 = clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        // Raised after the edit and the time stamp, so listeners see both, and also when the new
        // value equals the old one.
        RelationChanged?.Invoke(relation);
        return relation;
    }
}
