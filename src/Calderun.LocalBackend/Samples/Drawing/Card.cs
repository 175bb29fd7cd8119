/*
 * Draws flat shapes that stand in a three-dimensional world. A card is an origin and two axes,
 * whose lengths set the size of a unit; moving, scaling and turning return a changed copy, so they
 * can be chained and leave the first card as it was. The public drawing methods build a path in
 * card units and pass it to Draw, which projects it and hands it to Stage.Paint. By then
 * everything is in pixels, so gradients, stroke widths and clips have to be projected as well.
 */
using System.Numerics;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Drawing;

/// <summary>A plane in the world to draw on, with y up. Outlines are SVG path data; all their points go through the lens.</summary>
internal readonly record struct Card(Stage Stage, Vector3 Origin, Vector3 Right, Vector3 Up)
{
    private const float LongestChord = 4;
    /// <summary>
    /// A limit for curves that stay long on screen: one segment becomes at most 2^14 = 16384
    /// pieces.
    /// </summary>
    private const int DeepestSplit = 14;

    /// <summary>
    /// Steps are in the card's own units and along its own axes, so a Scale or Turn made earlier
    /// affects them.
    /// </summary>
    public Card Move(float x, float y) => this with { Origin = Origin + (Right * x) + (Up * y) };

    public Card Scale(float factor) => Scale(factor, factor);

    /// <summary>
    /// The origin stays put, and a negative factor mirrors the card about it.
    /// </summary>
    public Card Scale(float x, float y) => this with { Right = Right * x, Up = Up * y };

    /// <summary>Turns the card anticlockwise about its origin.</summary>
    public Card Turn(float degrees)
    {
        // At 90 degrees Right becomes the old Up, and Up the old Right reversed. After an uneven
        // Scale, shapes are turned first and then stretched.
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(degrees));
        return this with { Right = (Right * cos) + (Up * sin), Up = (Up * cos) - (Right * sin) };
    }

    /// <summary>
    /// Moves along the world's z axis, not along the line of sight. The axes keep their length, so
    /// a card ahead also looks larger.
    /// </summary>
    public Card Nearer(float metres) => this with { Origin = Origin - (Vector3.UnitZ * metres) };

    public Card Upright() => this with { Up = Vector3.UnitY * Up.Length() };

    /// <summary>This card and its mirror image, for whatever comes in pairs.</summary>
    public Card[] BothSides() => [this, Scale(-1, 1)];

    public void Fill(SKColor color, string outline) => Draw(SKPath.ParseSvgPathData(outline), new SKPaint { Color = color });

    /// <summary>Fills with a gradient from the shape's top to its bottom.</summary>
    public void Fill(SKColor top, SKColor bottom, string outline) => Fill(top, bottom, SKPath.ParseSvgPathData(outline));

    /// <summary>
    /// Takes over the shape: Draw disposes it, so the caller must not use it again.
    /// </summary>
    public void Fill(SKColor top, SKColor bottom, SKPath shape)
    {
        var bounds = shape.TightBounds;
        // With y up, the rectangle's Bottom, its largest y, is the top of the shape.
        using var shader = SKShader.CreateLinearGradient(
            Project(bounds.MidX, bounds.Bottom), Project(bounds.MidX, bounds.Top), [top, bottom], SKShaderTileMode.Clamp);
        Draw(shape, new SKPaint { Shader = shader });
    }

    public void Box(SKColor color, float x, float y, float width, float height) =>
        Draw(Shape(path => path.AddRect(SKRect.Create(x, y, width, height))), new SKPaint { Color = color });

    public void Dot(SKColor color, float x, float y, float radius) => Oval(color, x, y, radius, radius);

    public void Oval(SKColor color, float x, float y, float radiusX, float radiusY) =>
        Draw(Ellipse(x, y, radiusX, radiusY), new SKPaint { Color = color });

    public void Ring(SKColor color, float width, float x, float y, float radius) => Stroke(color, width, Ellipse(x, y, radius, radius));

    public void Stroke(SKColor color, float width, string outline) => Stroke(color, width, SKPath.ParseSvgPathData(outline));

    /// <summary>A round light that fades to nothing at its rim.</summary>
    public void Glow(SKColor color, float x, float y, float radius)
    {
        var centre = Project(x, y);
        // The smaller of the two projected radii is used, and the gradient ends at 0.9 of it, so
        // the light is gone before the edge of the ellipse could show. With 40 and 60 pixels it
        // ends at 36.
        var reach = MathF.Min(SKPoint.Distance(centre, Project(x, y + radius)), SKPoint.Distance(centre, Project(x + radius, y)));
        using var shader = SKShader.CreateRadialGradient(
            centre,
            reach * 0.9f,
            [color, color.Faded(0.4f), color.Faded(0.1f), color.Faded(0)],
            [0, 0.3f, 0.65f, 1],
            SKShaderTileMode.Clamp);
        Draw(Ellipse(x, y, radius, radius), new SKPaint { Shader = shader });
    }

    /// <summary>Writes a line centred on the origin, which lies on its baseline.</summary>
    public void Write(SKColor color, SKFont font, string text) =>
        Scale(1, -1).Draw(font.GetTextPath(text, new SKPoint(-font.MeasureText(text) / 2, 0)), new SKPaint { Color = color });

    /// <summary>Fills a shape, and keeps what <paramref name="decorate"/> draws inside it.</summary>
    public void Fill(SKColor color, string outline, Action<Card> decorate)
    {
        Fill(color, outline);
        // Parsed a second time because the fill above has disposed its own path.
        using var shape = SKPath.ParseSvgPathData(outline);
        using var clip = Project(shape);
        // Save and Restore confine the clip to decorate; without them it would also cut off
        // whatever is drawn later.
        Stage.Canvas.Save();
        Stage.Canvas.ClipPath(clip, antialias: true);
        decorate(this);
        Stage.Canvas.Restore();
    }

    private static SKPath Ellipse(float x, float y, float radiusX, float radiusY) =>
        Shape(path => path.AddOval(new SKRect(x - radiusX, y - radiusY, x + radiusX, y + radiusY)));

    private static SKPath Shape(Action<SKPath> build)
    {
        var path = new SKPath();
        build(path);
        return path;
    }

    private static SKPoint PointOn(SKPathVerb verb, SKPoint[] points, float weight, float t)
    {
        var s = 1 - t;
        // Weights for the segment's points. The last case serves quadratics, whose weight is 1,
        // and conics. Points that a verb lacks get zero, so leftovers from an earlier segment do
        // no harm.
        var (a, b, c, d) = verb switch
        {
            SKPathVerb.Line => (s, t, 0f, 0f),
            SKPathVerb.Cubic => (s * s * s, 3 * s * s * t, 3 * s * t * t, t * t * t),
            _ => (s * s, 2 * s * t * weight, t * t, 0f),
        };
        Vector2 sum = (a * (Vector2)points[0]) + (b * (Vector2)points[1]) + (c * (Vector2)points[2]) + (d * (Vector2)points[3]);
        // The weights of a conic do not add up to 1: at its middle with weight 0.707 they are
        // 0.25, 0.354 and 0.25. For the other kinds this divides by 1.
        return sum / (a + b + c + d);
    }

    private void Stroke(SKColor color, float width, SKPath shape)
    {
        // The pen needs its width in pixels, so it is measured at the middle of the shape and is
        // the same along the whole line.
        var (x, y) = (shape.Bounds.MidX, shape.Bounds.MidY);
        Draw(shape, new SKPaint
        {
            Color = color,
            IsStroke = true,
            StrokeWidth = SKPoint.Distance(Project(x, y), Project(x + width, y)),
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        });
    }

    /// <summary>
    /// Owns the shape and the paint, and disposes both once they are painted.
    /// </summary>
    private void Draw(SKPath shape, SKPaint paint)
    {
        using (shape)
        using (paint)
        using (var projected = Project(shape))
        {
            Stage.Paint(projected, paint);
        }
    }

    private SKPoint Project(float x, float y) => Stage.Lens.Project(Origin + (Right * x) + (Up * y));

    private SKPoint Project(SKPoint point) => Project(point.X, point.Y);

    private SKPath Project(SKPath shape)
    {
        // A local function in a struct cannot capture this, so it uses a copy.
        var card = this;
        var projected = new SKPath();
        var points = new SKPoint[4];
        using var segments = shape.CreateIterator(forceClose: false);
        for (var verb = segments.Next(points); verb != SKPathVerb.Done; verb = segments.Next(points))
        {
            if (verb == SKPathVerb.Move)
            {
                projected.MoveTo(Project(points[0]));
            }
            else if (verb != SKPathVerb.Close)
            {
                // The function reads the shared points array, which the next step of the iterator
                // overwrites, so Trace has to finish within this round.
                var (kind, weight) = (verb, verb == SKPathVerb.Conic ? segments.ConicWeight() : 1);
                SKPoint At(float t) => card.Project(PointOn(kind, points, weight, t));
                Trace(projected, At, (0, At(0)), (1, At(1)), depth: 0);
            }
        }

        return projected;
    }

    // The lens bends even straight lines, so every segment is split until its pieces are a few pixels long.
    private static void Trace(SKPath path, Func<float, SKPoint> curve, (float T, SKPoint At) from, (float T, SKPoint At) to, int depth)
    {
        // The first split is always made, since a curve that ends where it starts has a chord of
        // zero. A straight 10 pixels becomes two of 5, then four of 2.5.
        if (depth >= DeepestSplit || (depth > 0 && SKPoint.Distance(from.At, to.At) <= LongestChord))
        {
            path.LineTo(to.At);
            return;
        }

        var half = (from.T + to.T) / 2;
        var middle = (half, curve(half));
        Trace(path, curve, from, middle, depth + 1);
        Trace(path, curve, middle, to, depth + 1);
    }
}
