using System.Numerics;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Drawing;

/// <summary>An equirectangular camera near the origin, looking along +z with +y up. Distances are in metres.</summary>
/// <param name="Ahead">The pixel that shows straight ahead.</param>
/// <param name="EyeOffset">How far to the right of the origin it stands, which is all that differs between two eyes.</param>
internal sealed record Lens(float PixelsPerDegree, SKPoint Ahead, float EyeOffset = 0)
{
    private const float HalfEyeDistance = 0.032f;

    /// <summary>One eye of a side-by-side VR180 picture whose halves are squares of that size.</summary>
    public static Lens Eye(int size, bool right) => right
        ? new Lens(size / 180f, new SKPoint(size * 1.5f, size / 2f), HalfEyeDistance)
        : new Lens(size / 180f, new SKPoint(size / 2f, size / 2f), -HalfEyeDistance);

    /// <summary>A still picture, so many degrees wide, with a given direction in its middle.</summary>
    public static Lens Still(SKSizeI size, float degreesWide, float azimuth, float elevation)
    {
        var scale = size.Width / degreesWide;
        return new Lens(scale, new SKPoint((size.Width / 2f) - (azimuth * scale), (size.Height / 2f) + (elevation * scale)));
    }

    public SKPoint Project(Vector3 point)
    {
        var x = point.X - EyeOffset;
        var azimuth = float.RadiansToDegrees(MathF.Atan2(x, point.Z));
        var elevation = float.RadiansToDegrees(MathF.Atan2(point.Y, MathF.Sqrt((x * x) + (point.Z * point.Z))));
        return new SKPoint(Ahead.X + (azimuth * PixelsPerDegree), Row(elevation));
    }

    public float Row(float elevation) => Ahead.Y - (elevation * PixelsPerDegree);
}
