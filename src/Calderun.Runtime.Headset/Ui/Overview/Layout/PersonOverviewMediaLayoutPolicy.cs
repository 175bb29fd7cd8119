/*
 * Places the person card and the experience panel on either side of a corridor that runs from the
 * viewer towards the portal, turned by a shared offset. ApplySharedAnchorLayout checks its
 * arguments, swings the common anchor about the eye, has TryPlaceBeside search for the yaw of each
 * panel, then measures and accepts the result. The anchor must move first, since the panels hang
 * below it and would be dragged along. MeasureCanonicalLayout shares the measuring step, but moves
 * nothing and skips the acceptance checks.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using static System.FormattableString;
using static Calderun.Runtime.Headset.Ui.Overview.Layout.LayoutRule;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>Stands the person card and the experience panel facing the viewer, as close to the person as they may be.</summary>
public static class PersonOverviewMediaLayoutPolicy
{
    public const float TargetPanelDistanceMeters = 1.2f;
    public const float MinimumAllowedPanelDistanceMeters = 1.15f;
    public const float MaximumAllowedPanelDistanceMeters = 1.25f;
    public const float PanelDistanceToleranceMeters = 0.001f;
    public const float MinimumVisibleSurfaceDistanceMeters = 1;
    public const float PersonProtectionHalfAngleDegrees = 14;
    public const float PersonCenteredSharedOffsetDegrees = 4.65f;
    public const float MaximumCorridorToTargetErrorDegrees = 0.5f;
    public const float MediaAspectRatio = 16f / 9;
    public const float SpotlightViewportWidth = 688;
    public const float SpotlightViewportHeight = 387;
    public const float ExperienceViewportWidth = 185;
    /// <summary>
    /// 185 x 9 / 16 = 104.0625, so this viewport has exactly the media aspect ratio, as 688 by 387
    /// does.
    /// </summary>
    public const float ExperienceViewportHeight = 104.0625f;
    public const float ExperienceTitleTop = 128;

    private const float FarYawDegrees = 88;
    private const int BisectionSteps = 28;
    /// <summary>
    /// Slack for rounding when Accept compares the inner edges again.
    /// </summary>
    private const float EdgeToleranceDegrees = 0.01f;

    /// <summary>Moves the common anchor and both panels. A failure leaves them where they had got to.</summary>
    public static PersonOverviewSpatialLayoutSnapshot ApplySharedAnchorLayout(
        Camera viewer,
        Node commonAnchor,
        Node portalAnchor,
        RectNode personPanel,
        RectNode experiencePanel,
        float personVerticalOffsetMeters,
        float experienceVerticalOffsetMeters,
        float targetDistanceMeters,
        float personProtectionHalfAngleDegrees,
        float angularSafetyMarginDegrees,
        float sharedLayoutAzimuthOffsetDegrees,
        Vector3? stableViewerPosition = null,
        Vector3? stableViewerForward = null)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        CheckHierarchy(commonAnchor, portalAnchor, personPanel, experiencePanel);
        ArgumentOutOfRangeException.ThrowIfLessThan(targetDistanceMeters, MinimumAllowedPanelDistanceMeters);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(targetDistanceMeters, MaximumAllowedPanelDistanceMeters);
        // A caller may widen the protected half angle but not narrow it below 14 degrees. These
        // checks come before any node is moved.
        ArgumentOutOfRangeException.ThrowIfLessThan(personProtectionHalfAngleDegrees, PersonProtectionHalfAngleDegrees);

        var viewerForward = stableViewerForward ?? viewer.Node.Forward;
        var ahead = new Sightline(stableViewerPosition ?? viewer.Node.Position, viewerForward.Level ?? Vector3.Forward);
        // Where Level gives null, the portal's reversed forward and then the viewer's forward take
        // over, so there is a direction in every case.
        var toPortal = (portalAnchor.Position - ahead.Eye).Level ?? (-portalAnchor.Forward).Level ?? ahead.Forward;
        var corridor = (ahead with { Forward = toPortal }).Turned(sharedLayoutAzimuthOffsetDegrees);
        // The difference between the turned and the unturned direction shows which way the turn
        // went, as the viewer sees it. A portal dead ahead with an offset of 4.65 gives an azimuth
        // of about 92, which is to the right; a portal behind the viewer gives one outside the
        // range and is refused.
        Require(
            sharedLayoutAzimuthOffsetDegrees <= 0 || ahead.AzimuthOf(corridor.Forward - toPortal) is > 0 and < 180,
            "Positive shared-layout offset did not move viewer-right.");

        var turn = Quaternion.AngleAxis(sharedLayoutAzimuthOffsetDegrees, Vector3.Up);
        // The anchor lands where the portal's would be if swung about the eye, at the same
        // distance and height. A portal 2 m ahead with an offset of 30 puts it 1 m to the right
        // and about 1.73 m ahead.
        commonAnchor.SetPositionAndRotation(ahead.Eye + (turn * (portalAnchor.Position - ahead.Eye)), turn * portalAnchor.Rotation);

        // A negative margin counts as 0. A half angle of 14 with a margin of 1 keeps the inner
        // edges 15 degrees from the corridor on each side.
        var protectedAngle = personProtectionHalfAngleDegrees + MathF.Max(0, angularSafetyMarginDegrees);
        Require(
            TryPlaceBeside(personPanel, corridor, -protectedAngle, targetDistanceMeters, personVerticalOffsetMeters),
            "Could not find a safe Person Card placement.");
        Require(
            TryPlaceBeside(experiencePanel, corridor, protectedAngle, targetDistanceMeters, experienceVerticalOffsetMeters),
            "Could not find a safe Experience placement.");

        var layout = Measure(
            ahead,
            toPortal,
            portalAnchor,
            personPanel,
            experiencePanel,
            sharedLayoutAzimuthOffsetDegrees,
            personProtectionHalfAngleDegrees);
        Accept(layout);
        // The measurement used the levelled forward; the snapshot returned carries the direction
        // as it was given, pitch included.
        return layout with { ViewerForward = viewerForward };
    }

    /// <summary>Measures the panels where they stand, from the encounter root.</summary>
    public static PersonOverviewSpatialLayoutSnapshot MeasureCanonicalLayout(
        Node encounterRoot,
        Node portalAnchor,
        RectNode personPanel,
        RectNode experiencePanel,
        float sharedLayoutAzimuthOffsetDegrees,
        float personProtectionHalfAngleDegrees)
    {
        ArgumentNullException.ThrowIfNull(encounterRoot);
        ArgumentNullException.ThrowIfNull(portalAnchor);
        ArgumentNullException.ThrowIfNull(personPanel);
        ArgumentNullException.ThrowIfNull(experiencePanel);
        var ahead = new Sightline(encounterRoot.Position, encounterRoot.Forward);
        var toPortal = (portalAnchor.Position - ahead.Eye).Level ?? ahead.Forward;
        return Measure(
            ahead,
            toPortal,
            portalAnchor,
            personPanel,
            experiencePanel,
            sharedLayoutAzimuthOffsetDegrees,
            personProtectionHalfAngleDegrees);
    }

    public static float AspectRatio(Vector2 size) => size.Y > 0 ? size.X / size.Y : throw new ArgumentOutOfRangeException(nameof(size));

    /// <summary>The smallest size of the source's shape that covers the viewport.</summary>
    public static Vector2 CoverSize(Vector2 sourceSize, Vector2 viewportSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MathF.Min(sourceSize.X, sourceSize.Y), nameof(sourceSize));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MathF.Min(viewportSize.X, viewportSize.Y), nameof(viewportSize));
        // The larger ratio makes both sides reach: 1600 x 1200 over 688 x 387 compares 0.43 with
        // 0.3225 and gives 688 x 516, which overhangs in height.
        return sourceSize * MathF.Max(viewportSize.X / sourceSize.X, viewportSize.Y / sourceSize.Y);
    }

    private static void CheckHierarchy(Node commonAnchor, Node portalAnchor, RectNode personPanel, RectNode experiencePanel)
    {
        ArgumentNullException.ThrowIfNull(commonAnchor);
        ArgumentNullException.ThrowIfNull(portalAnchor);
        // The common anchor is posed from the portal's, so with one node for both, each call would
        // turn the portal further.
        if (commonAnchor == portalAnchor)
        {
            throw new ArgumentException("The shared Overview anchor must be separate from the Portal anchor.");
        }

        ArgumentNullException.ThrowIfNull(personPanel);
        ArgumentNullException.ThrowIfNull(experiencePanel);
        if (!personPanel.IsWithin(commonAnchor) || !experiencePanel.IsWithin(commonAnchor))
        {
            throw new ArgumentException("Both overview panels must use the same spatial anchor.");
        }
    }

    /// <summary>Swings a panel in from the side until its inner edge meets the boundary, which is negative on the left.</summary>
    private static bool TryPlaceBeside(RectNode panel, Sightline corridor, float boundary, float distance, float verticalOffsetMeters)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(MathF.Abs(verticalOffsetMeters), distance, nameof(verticalOffsetMeters));
        // The horizontal part of the distance, so that the panel's position stays at the full
        // distance from the eye: 1.2 with a vertical offset of 0.3 leaves about 1.162.
        var reach = MathF.Sqrt((distance * distance) - (verticalOffsetMeters * verticalOffsetMeters));
        var (safeYaw, unsafeYaw) = (MathF.CopySign(FarYawDegrees, boundary), boundary);
        if (!IsClearAt(safeYaw))
        {
            return false;
        }

        // safeYaw holds a yaw that was found clear, and unsafeYaw the near end of the search,
        // where the panel is taken to cross the boundary. Each step halves the space between them:
        // from 88 to 15 degrees, 28 halvings leave less than a millionth of a degree.
        for (var step = 0; step < BisectionSteps; step++)
        {
            var middle = (safeYaw + unsafeYaw) / 2;
            (safeYaw, unsafeYaw) = IsClearAt(middle) ? (middle, unsafeYaw) : (safeYaw, middle);
        }

        // Testing a yaw moves the panel, and the last test may have been a failed one, so this
        // call also puts the panel back at the yaw that was found.
        return IsClearAt(safeYaw);

        bool IsClearAt(float yaw)
        {
            var direction = corridor.Turned(yaw).Forward;
            panel.SetPositionAndRotation(
                corridor.Eye + (direction * reach) + (Vector3.Up * verticalOffsetMeters), Quaternion.LookRotation(direction));
            var azimuths = corridor.AzimuthsOf(panel);
            // On the left the rightmost corner must not pass the negative boundary; on the right
            // the leftmost corner must not fall short of the positive one.
            return boundary < 0 ? azimuths.Max <= boundary : azimuths.Min >= boundary;
        }
    }

    private static PersonOverviewSpatialLayoutSnapshot Measure(
        Sightline ahead, Vector3 toPortal, Node portalAnchor, RectNode person, RectNode experience, float offset, float halfAngle) => new(
        ahead.Eye,
        ahead.Forward,
        LayoutForward: Quaternion.AngleAxis(offset, Vector3.Up) * toPortal,
        portalAnchor.Position,
        PortalCenterAzimuth: ahead.AzimuthOf(toPortal),
        offset,
        halfAngle,
        ahead.Measure(person, isLeft: true),
        ahead.Measure(experience, isLeft: false));

    private static void Accept(PersonOverviewSpatialLayoutSnapshot layout)
    {
        // The safety margin is not counted here. With a half angle of 14 and a corridor target at
        // 4.65, the person's inner edge must be at most -9.34 and the experience's at least 18.64.
        var clearance = layout.PersonProtectionHalfAngle - EdgeToleranceDegrees;
        Require(
            layout.Person.InnerEdgeAngle <= layout.TargetCorridorAzimuth - clearance, "Person Card enters the protected Person region.");
        Require(
            layout.Experience.InnerEdgeAngle >= layout.TargetCorridorAzimuth + clearance,
            "Experience Overview enters the protected Person region.");
        Require(
            MathF.Abs(layout.CorridorToTargetError) <= MaximumCorridorToTargetErrorDegrees,
            Invariant($"Overview corridor misses its independently derived target by {layout.CorridorToTargetError:F3} degrees."));
        Require(!layout.ProjectedOverlap, "Person and Experience panel projections overlap.");
        Require(
            layout.NearestVisibleSurfaceDistance >= MinimumVisibleSurfaceDistanceMeters,
            Invariant($"Nearest visible panel surface is {layout.NearestVisibleSurfaceDistance:F3} m; ")
            + Invariant($"minimum is {MinimumVisibleSurfaceDistanceMeters:F3} m."));
    }
}
