/*
 * Takes world points into the camera's own space, turns each into azimuth and elevation, and keeps
 * the smallest and largest of both. The public rectangle methods differ in how they collect
 * corners, and Measure and Angles do the rest. Nothing is stored between calls.
 */
using Calderun.Core.Application.Overview;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>Measures UI rectangles in degrees from a camera's line of sight.</summary>
public static class SpatialAngularGeometry
{
    public static SpatialAngularBounds MeasureRect(Camera camera, RectNode rect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(rect);
        return Measure(camera, rect.GetWorldCorners());
    }

    /// <summary>What a rectangle would measure at another place on its canvas.</summary>
    public static SpatialAngularBounds MeasureCanvasRectAt(Camera camera, RectNode canvas, RectNode rect, Vector2 anchoredPosition)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(rect);
        // The rectangle's edges are shifted by the anchored position and read as canvas
        // coordinates, so a left edge of -100 placed at 300 lands at 200. The rectangle's own
        // rotation and scale do not count.
        var (min, max) = (anchoredPosition + rect.Rect.Min, anchoredPosition + rect.Rect.Max);
        Vector2[] corners = [min, new(min.X, max.Y), max, new(max.X, min.Y)];
        return Measure(camera, [.. corners.Select(corner => canvas.TransformPoint(new Vector3(corner, rect.LocalPosition.Z)))]);
    }

    public static SpatialAngularBounds MeasureUnion(Camera camera, params RectNode?[] rects)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (rects is not { Length: > 0 })
        {
            throw new ArgumentException("At least one rectangle is required.", nameof(rects));
        }

        // Null entries add no corners, so the call fails below only when no entry supplies any.
        Vector3[] corners = [.. rects.SelectMany(rect => rect?.GetWorldCorners() ?? [])];
        return corners.Length > 0 ? Measure(camera, corners) : throw new InvalidOperationException("No valid rectangle was supplied.");
    }

    public static float MeasureHorizontalAngle(Camera camera, Vector3 worldPosition) => Angles(camera, worldPosition).X;

    /// <summary>
    /// The field of view is taken as vertical and widened by the aspect in tangent space: 90
    /// degrees at aspect 2 gives about 63.4.
    /// </summary>
    public static float CameraHorizontalHalfAngle(Camera camera) =>
        MathF.Atan(MathF.Tan(camera.Centre.FieldOfView * Scalar.DegreesToRadians / 2) * camera.Aspect) * Scalar.RadiansToDegrees;

    private static SpatialAngularBounds Measure(Camera camera, Vector3[] points)
    {
        var horizontal = Extent.Of(points, point => Angles(camera, point).X);
        var vertical = Extent.Of(points, point => Angles(camera, point).Y);
        return new(horizontal.Min, horizontal.Max, vertical.Min, vertical.Max);
    }

    private static Vector2 Angles(Camera camera, Vector3 worldPosition)
    {
        var local = camera.Node.InverseTransformPoint(worldPosition);
        // Elevation is measured against the level distance, so (3, 5, 4) gives 45 degrees up and
        // about 36.9 to the right.
        return new Vector2(MathF.Atan2(local.X, local.Z), MathF.Atan2(local.Y, float.Hypot(local.X, local.Z))) * Scalar.RadiansToDegrees;
    }
}
