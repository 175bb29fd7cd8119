/*
 * Turns a style's canvas heights into metres relative to the viewpoint and hands them, with the
 * style's distance and angles, to the shared-anchor solver, which moves the presentation root and
 * both panels.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>Runs the overview's layout solver with the heights, distance and angles of a style.</summary>
public static class OverviewStylePlacement
{
    public static PersonOverviewSpatialLayoutSnapshot PlacePanels(
        this PersonOverviewStyleProfile style,
        Camera viewer,
        Node viewpoint,
        Node presentationRoot,
        Node portalAnchor,
        RectNode personPanel,
        RectNode experiencePanel,
        float compositionOffsetDegrees)
    {
        // Read before the solver moves the presentation root. With the root 0.1 below the
        // viewpoint, a panel at Y 300 and a canvas scale of 0.001 gets -0.1 + 0.3 = 0.2 above the
        // viewpoint.
        var height = presentationRoot.Position.Y - viewpoint.Position.Y;
        return PersonOverviewMediaLayoutPolicy.ApplySharedAnchorLayout(
            viewer,
            presentationRoot,
            portalAnchor,
            personPanel,
            experiencePanel,
            personVerticalOffsetMeters: height + (style.LeftPanelPosition.Y * style.CanvasScale),
            experienceVerticalOffsetMeters: height + (style.RightPanelPosition.Y * style.CanvasScale),
            style.TargetPanelDistanceMeters,
            style.PersonSafeHalfAngleDegrees,
            style.AngularSafetyMarginDegrees,
            compositionOffsetDegrees,
            viewpoint.Position,
            viewpoint.Forward);
    }
}
