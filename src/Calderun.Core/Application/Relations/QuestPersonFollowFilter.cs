namespace Calderun.Core.Application.Relations;

/// <summary>Turns the follow list into the navigation filter of the following-only mode.</summary>
public static class QuestPersonFollowFilter
{
    /// <summary>The followed persons in catalogue order. Null, for no restriction, where that would leave nobody.</summary>
    public static IReadOnlyCollection<string>? VisibleIdsOrNull(
        IEnumerable<string>? catalogIds, QuestPersonRelationState? relations, bool requested)
    {
        if (!requested || relations is not { FollowsComplete: true })
        {
            return null;
        }

        string[] followed = [.. (catalogIds ?? []).Intersect(relations.Follows)];
        return followed.Length > 0 ? followed : null;
    }
}
