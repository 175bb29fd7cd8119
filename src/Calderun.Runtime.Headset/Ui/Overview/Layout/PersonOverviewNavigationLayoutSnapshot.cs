namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>Where the navigation stands, and how it looks on average to both eyes. The error is the worse eye's.</summary>
public readonly record struct PersonOverviewNavigationLayoutSnapshot(
    Vector3 WorldPosition,
    float TargetDistanceMeters,
    float TargetPitchDegrees,
    float PersonInnerEdgeViewportX,
    float ExperienceInnerEdgeViewportX,
    float CorridorMidpointViewportX,
    float NavigationCenterViewportX,
    float HorizontalErrorPixels);

/// <summary>Where one eye sees the corridor's edges and the navigation's centre, from 0 at its left to 1 at its right.</summary>
public readonly record struct NavigationEyeProjectionSnapshot(
    float PersonInnerEdgeViewportX, float ExperienceInnerEdgeViewportX, float NavigationCenterViewportX, float HorizontalErrorPixels)
{
    public float CorridorMidpointViewportX => (PersonInnerEdgeViewportX + ExperienceInnerEdgeViewportX) / 2;

    /// <summary>Positive when the navigation stands right of the corridor's centre.</summary>
    public float SignedHorizontalErrorViewport => NavigationCenterViewportX - CorridorMidpointViewportX;
}
