using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>How far a rectangle reaches along some measure: a height, an azimuth, a place in the viewport.</summary>
public readonly record struct Extent(float Min, float Max)
{
    public float Center => (Min + Max) / 2;

    public float Length => Max - Min;

    /// <summary>The least and the greatest measure of a rectangle's four world corners.</summary>
    public static Extent Of(RectNode rect, Func<Vector3, float> measure) => Of(rect.GetWorldCorners(), measure);

    public static Extent Of(IEnumerable<Vector3> points, Func<Vector3, float> measure) => points.Select(measure).Aggregate(
        new Extent(float.PositiveInfinity, float.NegativeInfinity),
        static (extent, value) => new(MathF.Min(extent.Min, value), MathF.Max(extent.Max, value)));

    public static Extent OfHeight(RectNode rect) => Of(rect, static corner => corner.Y);

    /// <summary>The edges of two extents that face each other, from left to right. Of two with one centre, the first is the left.</summary>
    public static (float Left, float Right) FacingEdges(Extent first, Extent second) =>
        first.Center <= second.Center ? (first.Max, second.Min) : (second.Max, first.Min);
}
