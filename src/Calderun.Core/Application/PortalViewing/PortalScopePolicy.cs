/*
 * Apply picks one predicate for the scope and filters the admitted candidates with it, keeping
 * their order; a null pool or an undefined scope gives an empty list.
 */
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.PortalViewing;

/// <summary>Narrows the feed's pool to the scope that the viewer chose.</summary>
public static class PortalScopePolicy
{
    /// <summary>
    /// These are the two scopes for which Apply reads a list of person ids.
    /// </summary>
    public static bool NeedsAccount(PortalScope scope) => scope is PortalScope.Following or PortalScope.Purchased;

    public static IReadOnlyList<PortalViewingCandidate> Apply(
        IEnumerable<PortalViewingCandidate>? admitted,
        PortalScope scope,
        DateTimeOffset nowUtc,
        IEnumerable<string>? followingPersonIds,
        IEnumerable<string>? unlockedPersonIds)
    {
        Func<PortalViewingCandidate, bool> isInScope = scope switch
        {
            PortalScope.All => _ => true,
            PortalScope.RecentThreeMonths => candidate => IsRecent(candidate.Experience.publishedAtIso8601, nowUtc),
            PortalScope.Following => BelongsTo(followingPersonIds),
            PortalScope.Purchased => BelongsTo(unlockedPersonIds),
            _ => _ => false,
        };
        return [.. (admitted ?? []).Where(isInScope)];
    }

    private static Func<PortalViewingCandidate, bool> BelongsTo(IEnumerable<string>? personIds)
    {
        // The set is built once per Apply call, not per candidate, and a null list matches nobody.
        var ids = (personIds ?? []).ToHashSet();
        return candidate => ids.Contains(candidate.Person.id);
    }

    /// <summary>
    /// Text without a final Z is refused before parsing. Both bounds are inclusive, and a time
    /// after nowUtc is not recent.
    /// </summary>
    private static bool IsRecent(string? publishedAt, DateTimeOffset nowUtc) =>
        publishedAt is [.., 'Z']
        && ContractText.TryParseUtc(publishedAt, out var time)
        && time >= nowUtc.AddMonths(-3)
        && time <= nowUtc;
}
