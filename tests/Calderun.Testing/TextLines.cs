using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;

namespace Calderun.Testing;

/// <summary>Where the lines of a text lie, and how much of each a clipping viewport lets through.</summary>
public static class TextLines
{
    // Rounding in the transforms of a panel scaled to millimetres.
    private const float Tolerance = 0.01f;

    /// <summary>Each line of the text that shows through the viewport, whole and as far as it shows, in another node's space.</summary>
    public static List<(Rect Line, Rect Shown)> LinesShownThrough(this TextLabel text, RectNode viewport, Node space)
    {
        var (layout, rect) = (text.Layout, text.RectNode.Rect);
        var textTop = rect.YMax - ((rect.Height - layout.Size.Y) * (1 - text.Alignment.Point.Y));
        var clip = viewport.BoundsIn(space);
        var shown = new List<(Rect, Rect)>();
        foreach (var line in layout.Lines)
        {
            var top = textTop - line.Top;
            var local = Rect.FromMinMax(rect.XMin, top - (TextLayout.LineHeight * layout.FontSize), rect.XMin + line.Width, top);
            var whole = In(text.RectNode, local, space);
            var through = whole.Overlaps(clip) ? whole.Intersect(clip) : default;
            if (through.Height > Tolerance)
            {
                shown.Add((whole, through));
            }
        }

        return shown;
    }

    /// <summary>Whether every line that shows through the viewport shows whole.</summary>
    public static bool ShowsWholeLines(this List<(Rect Line, Rect Shown)> lines) =>
        lines.All(pair => pair.Shown.YMin - pair.Line.YMin < Tolerance && pair.Line.YMax - pair.Shown.YMax < Tolerance);

    private static Rect In(Node from, Rect rect, Node space)
    {
        var (a, b) = (Point(rect.Min), Point(rect.Max));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));

        Vector2 Point(Vector2 local)
        {
            var point = space.InverseTransformPoint(from.TransformPoint(new Vector3(local, 0)));
            return new Vector2(point.X, point.Y);
        }
    }
}
