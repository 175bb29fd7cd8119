using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui;

/// <summary>The rectangle geometry that images, fitters and masks share.</summary>
internal static class RectExtensions
{
    extension(Rect rect)
    {
        public float ShorterSide => MathF.Min(rect.Width, rect.Height);

        /// <summary>The bounds of the rectangle in another space, seen along that space's z axis.</summary>
        public Rect Transformed(in Matrix4x4 matrix)
        {
            var half = Vector2.Abs(Vector2.TransformNormal(new Vector2(rect.Width / 2, 0), matrix))
                + Vector2.Abs(Vector2.TransformNormal(new Vector2(0, rect.Height / 2), matrix));
            return new Rect(Vector2.Transform(rect.Center, matrix) - half, half * 2);
        }

        /// <summary>The largest centred rectangle of a given width-to-height ratio inside this one.</summary>
        public Rect WithAspect(float ratio)
        {
            var height = MathF.Min(rect.Height, rect.Width / ratio);
            var size = new Vector2(height * ratio, height);
            return new Rect(rect.Center - size / 2, size);
        }
    }
}
