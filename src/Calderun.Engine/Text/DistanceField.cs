/*
 * Turns a glyph outline into a grid of bytes. The constructor sizes the grid from the outline's
 * bounds and flattens the curves into chords. Each chord then updates two arrays: the squared
 * distance to the nearest chord, and the winding changes along each row. Encode runs last, because
 * it takes the size of a distance from the first array and its sign from the second.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Calderun.Engine.Text;

/// <summary>The signed distance from each texel to an outline: 0.5 on it, more inside. Rows run from the top.</summary>
internal sealed class DistanceField
{
    private const int Spread = GlyphAtlas.Spread;

    // How far a chord may stray from its curve, in texels.
    private const float Flatness = 0.04f;

    public DistanceField(SKPath outline)
    {
        var bounds = outline.TightBounds;
        // The margin of Spread leaves room for the field to fade out. Bounds from 1.3 to 9.2 give
        // Left = 1 - 6 = -5 and Width = 10 + 6 + 5 = 21.
        Left = (int)MathF.Floor(bounds.Left) - Spread;
        Top = (int)MathF.Floor(bounds.Top) - Spread;
        Width = (int)MathF.Ceiling(bounds.Right) + Spread - Left;
        Height = (int)MathF.Ceiling(bounds.Bottom) + Spread - Top;

        var squared = new float[Width * Height];
        var crossings = new int[Width * Height];
        // The cap for texels that no chord comes near: a distance of 6, which Encode turns into 0
        // outside and 255 inside.
        Array.Fill(squared, Spread * Spread);
        // Subtracting this puts texel centres on whole coordinates, so the loops can use their
        // indices as positions.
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
            // Moves and closes get degree 0 and so add no segment; forceClose makes the iterator
            // supply the closing line itself.
            var degree = verb switch
            {
                SKPathVerb.Line => 1,
                SKPathVerb.Quad or SKPathVerb.Conic => 2,
                SKPathVerb.Cubic => 3,
                _ => 0,
            };
            var curve = points.AsSpan(0, degree + 1);
            var steps = degree > 1 ? StepsFor(curve) : degree;
            for (var step = 0f; step < steps; step++)
            {
                segments.Add((PointOnCurve(curve, step / steps), PointOnCurve(curve, (step + 1) / steps)));
            }
        }

        return segments;
    }

    private static int StepsFor(ReadOnlySpan<SKPoint> controls)
    {
        var bend = MathF.Max(Bend(controls[..3]), Bend(controls[^3..]));
        var degree = controls.Length - 1;
        // The error of a chord falls with the square of the step count, hence the root. A
        // quadratic with a bend of 3 gives sqrt(2 * 3 / 0.32) = 4.33, so 5 steps.
        return 1 + (int)MathF.Sqrt(degree * (degree - 1) * bend / (8 * Flatness));

        static float Bend(ReadOnlySpan<SKPoint> three) => (three[0] - three[1] - three[1] + three[2]).Length;
    }

    // Weighted this way a curve ends exactly where the next begins, which counting crossings depends on.
    private static Vector2 PointOnCurve(ReadOnlySpan<SKPoint> controls, float t) => controls.Length == 1
        ? new Vector2(controls[0].X, controls[0].Y)
        : PointOnCurve(controls[..^1], t) * (1 - t) + PointOnCurve(controls[1..], t) * t;

    // A page of Chinese needs hundreds of glyphs in one frame, long before the runtime would optimise these loops by itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MeasureAround(Vector2 from, Vector2 to, float[] squared)
    {
        // Only texels within Spread of the chord's box are visited, clipped to the grid; farther
        // ones could not get below the cap.
        var low = Vector2.Max(Vector2.Min(from, to) - new Vector2(Spread), Vector2.Zero);
        var high = Vector2.Min(Vector2.Max(from, to) + new Vector2(Spread), new Vector2(Width - 1, Height - 1));
        var along = to - from;
        // The lower bound keeps a chord of no length from dividing by zero; it is then measured as
        // a point.
        var inverseLength = 1 / MathF.Max(along.LengthSquared(), 1e-12f);
        for (var y = (int)low.Y; y <= high.Y; y++)
        {
            for (var x = (int)low.X; x <= high.X; x++)
            {
                var (right, down) = (x - from.X, y - from.Y);
                var t = float.ClampNative((right * along.X + down * along.Y) * inverseLength, 0, 1);
                (right, down) = (right - along.X * t, down - along.Y * t);
                ref var nearest = ref squared[y * Width + x];
                nearest = float.MinNative(nearest, right * right + down * down);
            }
        }
    }

    private void MarkCrossings(Vector2 from, Vector2 to, int[] crossings)
    {
        // The lower end counts and the upper does not, so a corner shared by two chords is not
        // counted twice: Y from 2 to 4 marks rows 2 and 3. Level chords mark nothing, which also
        // avoids a division by zero below.
        for (var y = (int)MathF.Ceiling(MathF.Min(from.Y, to.Y)); y < MathF.Max(from.Y, to.Y); y++)
        {
            var x = float.Lerp(from.X, to.X, (y - from.Y) / (to.Y - from.Y));
            // The mark goes on the first texel centre at or right of the crossing, from where the
            // winding changes.
            crossings[y * Width + (int)MathF.Ceiling(x)] += to.Y > from.Y ? 1 : -1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Encode(float[] squared, int[] crossings)
    {
        var texels = new byte[squared.Length];
        var winding = 0;
        for (var i = 0; i < texels.Length; i++)
        {
            // The sum runs on from row to row without a reset, because the crossings of closed
            // contours cancel out within each row.
            winding += crossings[i];
            var distance = MathF.Sqrt(squared[i]) * (winding == 0 ? -1 : 1);
            // Three texels inside gives 255 * (0.5 + 3 / 12) = 191.25, stored as 191.
            texels[i] = (byte)MathF.Round(255 * (0.5f + distance / (2 * Spread)));
        }

        return texels;
    }
}
