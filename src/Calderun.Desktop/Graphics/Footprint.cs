/*
 * Projects a mesh or box through a command's matrix and gives a pixel rectangle around it, cut to
 * the viewport. OfMesh and the box overload only choose the points; the private Of does the
 * projecting. Where points cannot bound the shape, the answer is the whole viewport, so it errs
 * towards too much.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Graphics;

/// <summary>Finds the window pixels that a command can touch.</summary>
internal static class Footprint
{
    /// <summary>
    /// Room for the sphere's 9 by 9 grid, and also the largest mesh whose vertices are projected
    /// one by one.
    /// </summary>
    private const int MostPoints = 81;
    private const int PointsPerSide = 9;

    // A sphere's outline bulges a little between the points that stand for it.
    private const int SphereMargin = 24;

    public static PixelRegion OfMesh(in DrawCommand command)
    {
        Span<Vector3> points = stackalloc Vector3[MostPoints];
        var (mapping, vertices) = (command.Mapping, command.Mesh.Vertices.Length);
        if (mapping.Projection == Projection.Sphere)
        {
            for (var index = 0; index < points.Length; index++)
            {
                // Index 80 is column 8 of row 8, which over 8 gives (1, 1), so the grid includes
                // the patch's edges.
                var fraction = new Vector2(index % PointsPerSide, index / PointsPerSide) / (PointsPerSide - 1);
                points[index] = OnSphere(PointIn(mapping.Destination, PointIn(mapping.Patch, fraction)));
            }

            return Of(points, command, SphereMargin);
        }

        for (var index = 0; index < Math.Min(vertices, MostPoints); index++)
        {
            points[index] = command.Mesh.Vertices[index].Position;
        }

        // A larger mesh was read only in part, so it counts as filling its viewport.
        return vertices <= MostPoints ? Of(points[..vertices], command) : command.Viewport;
    }

    /// <summary>Of a box in the command's own space.</summary>
    public static PixelRegion Of(Box box, in DrawCommand command)
    {
        var (min, max) = box;
        ReadOnlySpan<Vector3> corners =
        [
            min, min with { X = max.X }, min with { Y = max.Y }, min with { Z = max.Z },
            max, max with { X = min.X }, max with { Y = min.Y }, max with { Z = min.Z },
        ];
        // An empty box has inverted, huge corners that must not be projected.
        return box.IsEmpty ? default : Of(corners, command);
    }

    private static PixelRegion Of(ReadOnlySpan<Vector3> points, in DrawCommand command, int margin = 1)
    {
        var (min, max, behind) = (Vector2.One, -Vector2.One, 0);
        foreach (var point in points)
        {
            var clip = Vector4.Transform(point, command.ToClip);
            // Y is negated because window rows run downwards. A point with W of zero or less gives
            // a useless value here, but the check on behind then discards the bounds.
            var seen = Vector2.Clamp(new Vector2(clip.X, -clip.Y) / clip.W, -Vector2.One, Vector2.One);
            (min, max) = (Vector2.Min(min, seen), Vector2.Max(max, seen));
            behind += clip.W > 0 ? 0 : 1;
        }

        var viewport = command.Viewport;
        if (behind > 0)
        {
            // A shape partly behind the eye can reach any edge, so only one wholly behind is
            // empty.
            return behind == points.Length ? default : viewport;
        }

        var half = new Vector2(viewport.Width, viewport.Height) / 2;
        var centre = new Vector2(viewport.X, viewport.Top) + half;
        (min, max) = (centre + (min * half) - new Vector2(margin), centre + (max * half) + new Vector2(margin + 1));
        // The casts drop fractions, hence the extra one on the far side: with margin 1, 150 to
        // 225.6 becomes 149 to 227.
        return PixelRegion.Between((int)min.X, (int)min.Y, (int)max.X, (int)max.Y).Intersect(viewport);
    }

    internal static Vector2 PointIn(Rect rect, Vector2 fraction) => rect.Min + (rect.Size * fraction);

    /// <summary>Where the vertex shader puts a place on the unit sphere, whose middle is straight ahead.</summary>
    internal static Vector3 OnSphere(Vector2 place) => Quaternion.Euler((0.5f - place.Y) * 180, (place.X - 0.5f) * 360, 0) * Vector3.Forward;
}
