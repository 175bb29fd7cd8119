/*
 * Turns icon strokes and shapes into coloured quads and triangles on a mesh. Curves become point
 * lists in ArcPoints, and all points pass through ToCanvas, which centres them and scales them by
 * the rectangle's shorter side. Stroke width is not scaled, so it is given in canvas units.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>Draws strokes and filled shapes in icon space: the origin is a rectangle's centre, and one unit its shorter side.</summary>
internal readonly struct IconPen(UiMesh mesh, Rect rect, Color32 color, float strokeWidth)
{
    public const int CurveSegments = 32;

    public void Stroke(params ReadOnlySpan<(float X, float Y)> points)
    {
        for (var i = 1; i < points.Length; i++)
        {
            Line(ToCanvas(points[i - 1]), ToCanvas(points[i]));
        }
    }

    public void Outline(params ReadOnlySpan<(float X, float Y)> points)
    {
        Stroke(points);
        // The closing side is a stroke of its own, which needs at least one point to exist.
        Stroke(points[^1], points[0]);
    }

    public void Fill(params ReadOnlySpan<(float X, float Y)> points)
    {
        // The fan's hub is the mean of the points, so the shape must be wholly visible from there,
        // as convex shapes are.
        var (first, sum) = (mesh.VertexCount, Vector2.Zero);
        foreach (var point in points)
        {
            mesh.AddVertex(ToCanvas(point), color);
            sum += ToCanvas(point);
        }

        var center = mesh.AddVertex(sum / points.Length, color);
        for (var i = 0; i < points.Length; i++)
        {
            mesh.AddTriangle(center, first + i, first + (i + 1) % points.Length);
        }
    }

    public void Arc(float x, float y, float radius, float fromDegrees, float toDegrees) =>
        Stroke(ArcPoints(x, y, radius, fromDegrees, toDegrees));

    public void Circle(float x, float y, float radius) => Arc(x, y, radius, 0, 360);

    /// <summary>
    /// A full circle's last point repeats its first. It is dropped because Fill closes the ring
    /// itself.
    /// </summary>
    public void Dot(float x, float y, float radius) => Fill(ArcPoints(x, y, radius, 0, 360).AsSpan(..^1));

    public void Square(float x, float y, float half) =>
        Outline((x - half, y + half), (x + half, y + half), (x + half, y - half), (x - half, y - half));

    private static (float X, float Y)[] ArcPoints(float x, float y, float radius, float from, float to)
    {
        // A full circle gets 32 segments and a quarter 8. An eighth would get 4 and is raised to
        // 6.
        var segments = Math.Max(6, Scalar.RoundToInt(MathF.Abs(to - from) * CurveSegments / 360));
        return
        [
            .. Enumerable.Range(0, segments + 1)
                .Select(i => MathF.SinCos((from + (to - from) * i / segments) * Scalar.DegreesToRadians))
                .Select(angle => (x + radius * angle.Cos, y + radius * angle.Sin)),
        ];
    }

    private Vector2 ToCanvas((float X, float Y) point) => rect.Center + new Vector2(point.X, point.Y) * MathF.Min(rect.Width, rect.Height);

    private void Line(Vector2 from, Vector2 to)
    {
        var along = to - from;
        // Points that nearly coincide have no usable direction, and normalizing a zero vector
        // would give NaN corners.
        if (along.LengthSquared() < 0.001f)
        {
            return;
        }

        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * strokeWidth / 2;
        mesh.AddQuad(
            mesh.AddVertex(from - side, color),
            mesh.AddVertex(from + side, color),
            mesh.AddVertex(to + side, color),
            mesh.AddVertex(to - side, color));
    }
}
