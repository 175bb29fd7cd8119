/*
 * Turns directions and panel corners into signed azimuths about the eye, and gathers what one
 * panel measures for the viewer.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>An eye and the direction that azimuths are measured from, positive to the right.</summary>
internal readonly record struct Sightline(Vector3 Eye, Vector3 Forward)
{
    public Sightline Turned(float degrees) => this with { Forward = Quaternion.AngleAxis(degrees, Vector3.Up) * Forward };

    /// <summary>
    /// Only the right-hand axis is normalised here, so Forward must be a level unit vector; equal
    /// parts right and ahead then give 45.
    /// </summary>
    public float AzimuthOf(Vector3 direction) =>
        MathF.Atan2(Vector3.Dot(direction, Vector3.Cross(Vector3.Up, Forward).Normalized), Vector3.Dot(direction, Forward))
        * Scalar.RadiansToDegrees;

    public Extent AzimuthsOf(RectNode panel)
    {
        // A lambda in a struct cannot capture this.
        var line = this;
        return Extent.Of(panel, corner => line.AzimuthOf(corner - line.Eye));
    }

    public PersonOverviewPanelLayoutMetrics Measure(RectNode panel, bool isLeft)
    {
        var (azimuths, offset) = (AzimuthsOf(panel), panel.Position - Eye);
        // Clamping the eye's local X and Y to the rectangle finds the nearest point on it.
        var nearest = Vector2.Clamp(panel.InverseTransformPoint(Eye).XY, panel.Rect.Min, panel.Rect.Max);
        // A left panel from -40 to -12 degrees has its inner edge at -12.
        return new(
            panel.Position,
            panel.LocalPosition,
            panel.LocalRotation,
            RadialDistance: offset.Length(),
            ForwardDepth: Vector3.Dot(offset, Forward),
            InnerEdgeAngle: isLeft ? azimuths.Max : azimuths.Min,
            OuterEdgeAngle: isLeft ? azimuths.Min : azimuths.Max,
            NearestVisibleSurfaceDistance: Vector3.Distance(panel.TransformPoint(new Vector3(nearest, 0)), Eye));
    }
}
