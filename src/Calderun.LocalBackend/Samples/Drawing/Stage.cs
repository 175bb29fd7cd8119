using System.Numerics;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Drawing;

/// <summary>
/// A world of flat cut-outs seen through one lens. Places are given in degrees of azimuth and elevation, as the viewer sees them;
/// whatever lies below the horizon is on level ground, which gives it its distance and so its stereo depth.
/// </summary>
/// <param name="onPaint">Hears which pixels each shape may have touched.</param>
internal sealed class Stage(SKCanvas canvas, Lens lens, Action<SKRect>? onPaint = null)
{
    /// <summary>How far to each side scenery must reach to fill both eyes.</summary>
    public const float Edge = 96;

    public const float EyeHeight = 1.6f;
    private const float Far = 600;

    public SKCanvas Canvas => canvas;

    public Lens Lens => lens;

    /// <summary>The ground itself, in metres: x to the right and y ahead.</summary>
    public Card Floor => new(this, new Vector3(0, -EyeHeight, 0), Vector3.UnitX, Vector3.UnitZ);

    /// <summary>A card standing upright on the ground, on which 100 units look <paramref name="size"/> degrees wide.</summary>
    public Card Stand(float azimuth, float elevation, float size) =>
        Float(azimuth, elevation, size, GroundDistance(elevation)).Upright();

    /// <summary>A card in the air that faces the viewer, on which 100 units look <paramref name="size"/> degrees wide.</summary>
    public Card Float(float azimuth, float elevation, float size, float distance = Far)
    {
        var direction = Direction(azimuth, elevation);
        var right = Direction(azimuth + 90, 0);
        var unit = distance * float.DegreesToRadians(size) / 100;
        return new Card(this, direction * distance, right * unit, Vector3.Cross(direction, right) * unit);
    }

    /// <summary>Paints everything between the first and the last elevation with a gradient.</summary>
    public void Wash(params (float Elevation, SKColor Color)[] stops)
    {
        var (first, last) = (stops[0].Elevation, stops[^1].Elevation);
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, lens.Row(first)),
            new SKPoint(0, lens.Row(last)),
            [.. stops.Select(stop => stop.Color)],
            [.. stops.Select(stop => (stop.Elevation - first) / (last - first))],
            SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(Band(first, last), paint);
    }

    /// <summary>Fills everything below a skyline, fading from its crest to the elevation of its foot.</summary>
    public void Ridge(Func<float, float> skyline, SKColor crest, SKColor lower, float foot)
    {
        using var path = new SKPath();
        var bottom = lens.Row(-90);
        path.MoveTo(lens.Ahead.X - (Edge * 2 * lens.PixelsPerDegree), bottom);
        for (var azimuth = -Edge; azimuth <= Edge; azimuth += 0.25f)
        {
            var elevation = skyline(azimuth);
            path.LineTo(lens.Project(Direction(azimuth, elevation) * GroundDistance(elevation)));
        }

        path.LineTo(lens.Ahead.X + (Edge * 2 * lens.PixelsPerDegree), bottom);
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, path.Bounds.Top), new SKPoint(0, lens.Row(foot)), [crest, lower], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        Paint(path, paint);
    }

    /// <summary>Draws distant scenery, and again upside down in still water that deepens towards the viewer.</summary>
    public void Mirror(Action<Stage> scenery, SKColor shallows, SKColor depths)
    {
        scenery(this);
        canvas.Save();
        canvas.ClipRect(Band(0, -90));
        canvas.Scale(1, -1, 0, lens.Ahead.Y);
        scenery(this);
        canvas.Restore();
        Wash((0, shallows.Faded(0.3f)), (-14, shallows.Mix(depths, 0.5f).Faded(0.55f)), (-42, depths), (-90, depths.Shaded()));
    }

    public void Paint(SKPath path, SKPaint paint)
    {
        paint.IsAntialias = true;
        canvas.DrawPath(path, paint);
        onPaint?.Invoke(SKRect.Inflate(path.Bounds, paint.StrokeWidth + 2, paint.StrokeWidth + 2));
    }

    private static float GroundDistance(float elevation) =>
        elevation < 0 ? MathF.Min(Far, EyeHeight / MathF.Sin(float.DegreesToRadians(-elevation))) : Far;

    private static Vector3 Direction(float azimuth, float elevation)
    {
        var (across, ahead) = MathF.SinCos(float.DegreesToRadians(azimuth));
        var (up, level) = MathF.SinCos(float.DegreesToRadians(elevation));
        return new Vector3(across * level, up, ahead * level);
    }

    private SKRect Band(float from, float to) =>
        new SKRect(canvas.LocalClipBounds.Left, lens.Row(from), canvas.LocalClipBounds.Right, lens.Row(to)).Standardized;
}
