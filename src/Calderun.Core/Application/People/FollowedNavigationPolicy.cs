/*
 * Decides whether navigation is narrowed to followed people, and reports why when it is not.
 * Resolve cleans the catalogue ids, then either keeps the followed ones or falls back to all of
 * them with Enabled false, so the filter never leaves an empty list in force.
 */
namespace Calderun.Core.Application.People;

/// <summary>Whether followed-only navigation is in force, whom it leaves and whom to show.</summary>
public sealed class FollowedNavigationResolution(
    bool enabled, IReadOnlyList<string>? visiblePersonIds, string? targetPersonId, string? statusCode)
{
    public bool Enabled { get; } = enabled;
    public IReadOnlyList<string> VisiblePersonIds { get; } = visiblePersonIds ?? [];
    public string TargetPersonId { get; } = targetPersonId ?? "";
    public string StatusCode { get; } = statusCode ?? "";
}

/// <summary>Decides whether the wish to meet only followed people can be honoured.</summary>
public static class FollowedNavigationPolicy
{
    public const string Ready = "READY";
    public const string SignInRequired = "SIGN_IN_REQUIRED";
    public const string NoFollowedPeople = "NO_FOLLOWED_PEOPLE";
    public const string CatalogIntersectionEmpty = "CATALOG_INTERSECTION_EMPTY";

    public static FollowedNavigationResolution Resolve(
        IEnumerable<string>? catalogPersonIds,
        IEnumerable<string>? followingPersonIds,
        string? currentPersonId,
        bool signedIn,
        bool requested)
    {
        var candidates = (catalogPersonIds ?? []).Where(id => !string.IsNullOrWhiteSpace(id)).Distinct().ToList();
        if (!requested || !signedIn)
        {
            // READY is also the status when nobody asked for the filter, so callers must read
            // Enabled to know whether it applies.
            return Unfiltered(requested ? SignInRequired : Ready);
        }

        var following = (followingPersonIds ?? []).ToHashSet();
        // Walking the candidates keeps catalogue order, whatever the order of the followed ids.
        var visible = candidates.FindAll(following.Contains);
        if (visible.Count == 0)
        {
            return Unfiltered(following.Count == 0 ? NoFollowedPeople : CatalogIntersectionEmpty);
        }

        // The current person stays if followed; otherwise the first followed one is the target.
        // With a, b, c in the catalogue and b, c followed, a moves to b.
        return new(enabled: true, visible, visible.Find(id => id == currentPersonId) ?? visible[0], Ready);

        FollowedNavigationResolution Unfiltered(string status) => new(enabled: false, candidates, currentPersonId, status);
    }
}
