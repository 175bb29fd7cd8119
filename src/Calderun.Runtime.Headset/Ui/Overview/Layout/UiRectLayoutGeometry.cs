/*
 * Reduces each rectangle to the world box around its corners, so a turned one can count with more
 * than its own area, and compares the boxes on X and Y.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>A box along the world's axes.</summary>
public readonly record struct WorldBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2;

    public Vector3 Extents => (Max - Min) / 2;
}

/// <summary>Compares UI rectangles by their world boxes, ignoring depth.</summary>
public static class UiRectLayoutGeometry
{
    public static WorldBox WorldBounds(RectNode rect)
    {
        var corners = rect.GetWorldCorners();
        return new(corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max));
    }

    public static bool Contains(RectNode container, RectNode child, float tolerance)
    {
        var (outer, inner) = (WorldBounds(container), WorldBounds(child));
        // Positive where the child sticks out: a child from -0.5 to 9 in a container from 0 to 10
        // gives 0.5.
        var overhang = Vector3.Max(outer.Min - inner.Min, inner.Max - outer.Max);
        return overhang.X <= tolerance && overhang.Y <= tolerance;
    }

    public static bool Overlaps(RectNode first, RectNode second, float tolerance)
    {
        var (one, other) = (WorldBounds(first), WorldBounds(second));
        // A gap comes out negative and touching edges give 0, which does not count at zero
        // tolerance.
        var overlap = Vector3.Min(other.Max - one.Min, one.Max - other.Min);
        return overlap.X > tolerance && overlap.Y > tolerance;
    }
}
