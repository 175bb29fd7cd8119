namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>Where one panel stands for the viewer, in metres and in degrees to the right. Its inner edge faces the person.</summary>
public readonly record struct PersonOverviewPanelLayoutMetrics(
    Vector3 WorldPosition,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    float RadialDistance,
    float ForwardDepth,
    float InnerEdgeAngle,
    float OuterEdgeAngle,
    float NearestVisibleSurfaceDistance);

/// <summary>Both panels of the overview and the corridor between them, as measured from the viewer.</summary>
public readonly record struct PersonOverviewSpatialLayoutSnapshot(
    Vector3 ViewerPosition,
    Vector3 ViewerForward,
    Vector3 LayoutForward,
    Vector3 PortalAnchorPosition,
    float PortalCenterAzimuth,
    float SharedLayoutAzimuthOffset,
    float PersonProtectionHalfAngle,
    PersonOverviewPanelLayoutMetrics Person,
    PersonOverviewPanelLayoutMetrics Experience)
{
    public float TargetCorridorAzimuth => PortalCenterAzimuth + SharedLayoutAzimuthOffset;

    public float CorridorMidpointAzimuth => (Person.InnerEdgeAngle + Experience.InnerEdgeAngle) / 2;

    public float OverviewOffsetFromPortal => Scalar.DeltaAngle(PortalCenterAzimuth, CorridorMidpointAzimuth);

    public float CorridorToTargetError => Scalar.DeltaAngle(TargetCorridorAzimuth, CorridorMidpointAzimuth);

    public bool ProjectedOverlap => Person.InnerEdgeAngle >= Experience.InnerEdgeAngle;

    public float NearestVisibleSurfaceDistance => MathF.Min(Person.NearestVisibleSurfaceDistance, Experience.NearestVisibleSurfaceDistance);
}
