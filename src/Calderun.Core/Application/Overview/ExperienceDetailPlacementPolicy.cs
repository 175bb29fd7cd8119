namespace Calderun.Core.Application.Overview;

/// <summary>Where a detail float can go, from the most to the least wanted.</summary>
public enum ContentDetailPlacementKind
{
    OverlayWithinExperienceBounds,
    BelowSpotlightWithinExperienceBounds,
    InwardPlacementWithoutEnteringPersonSafeZone,
    OuterRightPlacementOnlyWhenFullyInsideSafeFov,
}

/// <summary>One possible place of a detail float, as measured.</summary>
public readonly record struct ContentDetailPlacementCandidate(
    ContentDetailPlacementKind Kind,
    float CanvasX,
    float CanvasY,
    SpatialAngularBounds AngularBounds,
    bool FitsExperienceFootprint,
    bool IsInsideSafeFov,
    bool OverlapsPersonSafeZone)
{
    public bool IsSafe => IsInsideSafeFov && !OverlapsPersonSafeZone;

    internal bool CoversExperienceGrid =>
        Kind is ContentDetailPlacementKind.OverlayWithinExperienceBounds or ContentDetailPlacementKind.BelowSpotlightWithinExperienceBounds;
}

/// <summary>The place chosen for a detail float.</summary>
public readonly record struct ContentDetailPlacementResult(ContentDetailPlacementCandidate Candidate, bool UsedOverlayFallback)
{
    public bool CoversExperienceGrid => Candidate.CoversExperienceGrid;
}

/// <summary>Picks the best place for a detail float that stays in view and off the person.</summary>
public static class ExperienceDetailPlacementPolicy
{
    public static ContentDetailPlacementResult Select(IReadOnlyList<ContentDetailPlacementCandidate>? candidates)
    {
        if (candidates is not { Count: > 0 })
        {
            throw new ArgumentException("At least one detail placement candidate is required.", nameof(candidates));
        }

        var ranked = candidates.OrderBy(candidate => candidate.Kind).ToList();
        var best = ranked.FindIndex(
            candidate => candidate.IsSafe && (candidate.FitsExperienceFootprint || !candidate.CoversExperienceGrid));
        return best >= 0 ? new(ranked[best], UsedOverlayFallback: false)
            : ranked[0].Kind == ContentDetailPlacementKind.OverlayWithinExperienceBounds ? new(ranked[0], UsedOverlayFallback: true)
            : throw new InvalidOperationException("An internal overlay fallback candidate is required.");
    }
}
