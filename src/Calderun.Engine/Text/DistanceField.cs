using System.Numerics;
using SkiaSharp;

namespace Calderun.Engine.Text;

/// <summary>The signed distance from each texel to an outline: 0.5 on it, more inside. Rows run from the top.</summary>
internal sealed class DistanceField
{
    private const int Spread = GlyphAtlas.Spread;
    private const int StepsPerCurve = 6;

    public DistanceField(SKPath outline)
    {
        var bounds = outline.TightBounds;
        Left = (int)MathF.Floor(bounds.Left) - Spread;
        Top = (int)MathF.Floor(bounds.Top) - Spread;
        Width = (int)MathF.Ceiling(bounds.Right) + Spread - Left;
        Height = (int)MathF.Ceiling(bounds.Bottom) + Spread - Top;

        var squared = new float[Width * Height];
        var crossings = new int[Width * Height];
        Array.Fill(squared, Spread * Spread);
        var firstTexel = new Vector2(Left + 0.5f, Top + 0.5f);
        foreach (var (from, to) in Flatten(outline))
        {
            MeasureAround(from - firstTexel, to - firstTexel, squared);
            MarkCrossings(from - firstTexel, to - firstTexel, crossings);
        }

        Texels = Encode(squared, crossings);
    }

    /// <summary>Texels from the pen to the field's left edge.</summary>
    public int Left { get; }

    /// <summary>Texels from the baseline down to the field's top edge, so usually negative.</summary>
    public int Top { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Texels { get; }

    private static List<(Vector2 From, Vector2 To)> Flatten(SKPath outline)
    {
        var segments = new List<(Vector2, Vector2)>();
        var points = new SKPoint[4];
        using var iterator = outline.CreateIterator(forceClose: true);
        for (var verb = iterator.Next(points); verb != SKPathVerb.Done; verb = iterator.Next(points))
        {
            var degree = verb switch
            {
                SKPathVerb.Line => 1,
                SKPathVerb.Quad or SKPathVerb.Conic => 2,
                SKPathVerb.Cubic => 3,
                _ => 0,
            };
            var steps = degree > 1 ? StepsPerCurve : degree;
            for (var step = 0f; step < steps; step++)
            {
                var curve = points.AsSpan(0, degree + 1);
                segments.Add((PointOnCurve(curve, step / steps), PointOnCurve(curve, (step + 1) / steps)));
            }
        }

        return segments;
    }

    // Weighted this way a curve ends exactly where the next begins, which counting crossings depends on.
    private static Vector2 PointOnCurve(ReadOnlySpan<SKPoint> controls, float t) => controls.Length == 1
        ? new Vector2(controls[0].X, controls[0].Y)
        : PointOnCurve(controls[..^1], t) * (1 - t) + PointOnCurve(controls[1..], t) * t;

    private void MeasureAround(Vector2 from, Vector2 to, float[] squared)
    {
        var low = Vector2.Max(Vector2.Min(from, to) - new Vector2(Spread), Vector2.Zero);
        var high = Vector2.Min(Vector2.Max(from, to) + new Vector2(Spread), new Vector2(Width - 1, Height - 1));
        var along = to - from;
        var inverseLength = 1 / MathF.Max(along.LengthSquared(), 1e-12f);
        for (var y = (int)low.Y; y <= high.Y; y++)
        {
            for (var x = (int)low.X; x <= high.X; x++)
            {
                var offset = new Vector2(x, y) - from;
                var distance = (offset - along * Math.Clamp(Vector2.Dot(offset, along) * inverseLength, 0, 1)).LengthSquared();
                if (distance < squared[y * Width + x])
                {
                    squared[y * Width + x] = distance;
                }
            }
        }
    }

    private void MarkCrossings(Vector2 from, Vector2 to, int[] crossings)
    {
        for (var y = (int)MathF.Ceiling(MathF.Min(from.Y, to.Y)); y < MathF.Max(from.Y, to.Y); y++)
        {
            var x = float.Lerp(from.X, to.X, (y - from.Y) / (to.Y - from.Y));
            crossings[y * Width + (int)MathF.Ceiling(x)] += to.Y > from.Y ? 1 : -1;
        }
    }

    private static byte[] Encode(float[] squared, int[] crossings)
    {
        var texels = new byte[squared.Length];
        var winding = 0;
        for (var i = 0; i < texels.Length; i++)
        {
            winding += crossings[i];
            var distance = MathF.Sqrt(squared[i]) * (winding == 0 ? -1 : 1);
            texels[i] = (byte)MathF.Round(255 * (0.5f + distance / (2 * Spread)));
        }

        return texels;
    }
}
