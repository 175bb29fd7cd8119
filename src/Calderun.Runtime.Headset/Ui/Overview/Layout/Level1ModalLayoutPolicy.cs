/*
 * Scales and places the modal so that its height matches the person card's and its position lies
 * 1.2 m from the layout frame's origin, then reports the result as a snapshot. Apply works out the
 * pose from the card's vertical centre and the corridor anchor's sideways position, and finishes
 * by calling Measure. Measure moves nothing and can be used by itself on the present poses. The
 * snapshot derives its edge errors from the four heights stored in it.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Spatial;
using static Calderun.Runtime.Headset.Ui.Overview.Layout.LayoutRule;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>A rectangle in one eye's view, which runs from 0 to 1.</summary>
public readonly record struct Level1ViewportBounds(float MinX, float MinY, float MaxX, float MaxY);

/// <summary>Where the modal stands for the viewer, and how well it lines up with the person card.</summary>
public readonly record struct Level1ModalLayoutSnapshot(
    Vector3 CenterEyeWorldPosition,
    Vector3 ModalWorldPosition,
    float CenterEyeToModalCenterDistance,
    float ModalPlaneDepth,
    float ModalViewAngle,
    float PersonTop,
    float PersonBottom,
    float ModalTop,
    float ModalBottom,
    Level1ViewportBounds LeftEyeBounds,
    Level1ViewportBounds RightEyeBounds)
{
    public float TopEdgeError => MathF.Abs(ModalTop - PersonTop);

    public float BottomEdgeError => MathF.Abs(ModalBottom - PersonBottom);

    /// <summary>
    /// The floor keeps the division below finite when the card has no height.
    /// </summary>
    public float PersonHeight => MathF.Max(PersonTop - PersonBottom, 0.000001f);

    /// <summary>
    /// The worse edge counts, as a share of the card's height: errors of 0.01 and 0.004 on a card
    /// 0.5 high give 0.02.
    /// </summary>
    public float MaximumNormalizedVerticalEdgeError => MathF.Max(TopEdgeError, BottomEdgeError) / PersonHeight;
}

/// <summary>Stands the modal in the corridor, at reading distance and exactly as tall as the person card.</summary>
public static class Level1ModalLayoutPolicy
{
    public const float CanvasScale = 0.001f;
    public const float DistanceMeters = 1.2f;
    public const float PanelWidth = 760;
    public const float PanelHeight = 820;
    public const float AspectRatio = PanelWidth / PanelHeight;
    public const float MinimumAspectRatio = 0.9f;
    public const float MaximumAspectRatio = 0.95f;
    public const float MaximumDistanceErrorMeters = 0.03f;
    public const float MaximumNormalizedVerticalEdgeError = 0.02f;

    public static Vector2 PanelSize => new(PanelWidth, PanelHeight);

    public static Level1ModalLayoutSnapshot Apply(
        RectNode modal, RectNode personCard, Node corridorAnchorRoot, OverviewLayoutFrame layoutFrame, Camera measurementCamera)
    {
        RequirePresent(
            nameof(modal),
            "Level 1 Modal layout references are incomplete.",
            modal,
            personCard,
            corridorAnchorRoot,
            layoutFrame,
            measurementCamera);
        layoutFrame.CaptureIfNeeded();
        var person = Extent.OfHeight(personCard);
        var up = person.Center - layoutFrame.Origin.Y;
        var right = layoutFrame.Node.InverseTransformPoint(corridorAnchorRoot.Position).X;
        // The offsets up, right and forward form a box whose diagonal is the distance, so the
        // depth is what they leave of 1.2 squared. With up 0.1 and right 0.2, 1.44 - 0.01 - 0.04 =
        // 1.39, a depth of about 1.18. Each remainder is checked before the square root is taken
        // and before the modal is touched.
        var reachSquared = (DistanceMeters * DistanceMeters) - (up * up);
        Require(reachSquared > 0.0001f, "Person Card vertical center is outside the Level 1 distance sphere.");
        var depthSquared = reachSquared - (right * right);
        Require(depthSquared > 0.0001f, "Level 1 corridor center is outside the Modal distance sphere.");

        (modal.SizeDelta, modal.LocalRotation, modal.LocalScale) = (PanelSize, Quaternion.Identity, Vector3.One);
        // The scale was just set to one, so this is the modal's unscaled height under its parent.
        // A height of 0.82 and a card 0.41 tall give a scale of 0.5; a scale left from an earlier
        // call would spoil that ratio.
        Require(WorldHeight(modal) > 0.000001f, "Level 1 Modal has an invalid authored world height.");
        modal.LocalScale = new Vector3(person.Length / WorldHeight(modal));
        modal.Position =
            layoutFrame.Origin + (layoutFrame.Forward * MathF.Sqrt(depthSquared)) + (layoutFrame.Right * right) + (Vector3.Up * up);
        return Measure(modal, personCard, layoutFrame, measurementCamera);
    }

    public static Level1ModalLayoutSnapshot Measure(
        RectNode modal, RectNode personCard, OverviewLayoutFrame layoutFrame, Camera measurementCamera)
    {
        RequirePresent(
            nameof(modal), "Level 1 Modal measurement references are incomplete.", modal, personCard, layoutFrame, measurementCamera);
        var (personHeights, modalHeights) = (Extent.OfHeight(personCard), Extent.OfHeight(modal));
        var offset = modal.Position - layoutFrame.Origin;
        // The smaller of two angles is kept, so it makes no difference whether the modal's forward
        // points toward or away from the eye: 170 degrees counts as 10.
        return new(
            layoutFrame.Origin,
            modal.Position,
            CenterEyeToModalCenterDistance: offset.Length(),
            ModalPlaneDepth: Vector3.Dot(offset, layoutFrame.Forward),
            ModalViewAngle: MathF.Min(Vector3.Angle(modal.Forward, offset), Vector3.Angle(modal.Forward, -offset)),
            PersonTop: personHeights.Max,
            PersonBottom: personHeights.Min,
            ModalTop: modalHeights.Max,
            ModalBottom: modalHeights.Min,
            ViewportBounds(modal, measurementCamera.ViewpointOf(Eye.Left)),
            ViewportBounds(modal, measurementCamera.ViewpointOf(Eye.Right)));
    }

    public static float WorldHeight(RectNode rect) => Extent.OfHeight(rect).Length;

    private static Level1ViewportBounds ViewportBounds(RectNode rect, Viewpoint eye)
    {
        // Each side is the extreme over the corners, so a modal seen at a slant gets the upright
        // box around it.
        var across = Extent.Of(rect, corner => eye.WorldToViewport(corner).X);
        var upward = Extent.Of(rect, corner => eye.WorldToViewport(corner).Y);
        return new(across.Min, upward.Min, across.Max, upward.Max);
    }
}
