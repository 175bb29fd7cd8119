using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui;

/// <summary>Clips what its node and the nodes under it draw, and where pointers can hit them.</summary>
public abstract class Mask : UiComponent
{
    /// <summary>The visible area in the node's space, and the radius of its corners.</summary>
    internal abstract (Rect Area, float Radius) Shape { get; }

    public bool Admits(Ray ray)
    {
        var (area, radius) = Shape;
        var core = area.Inset(radius);
        return RectNode.TryProject(ray, out var point, out _)
            && Vector2.Distance(point, Vector2.Min(Vector2.Max(point, core.Min), core.Max)) <= radius;
    }
}

/// <summary>A mask in the shape of its node's rectangle.</summary>
public sealed class RectMask : Mask
{
    /// <summary>Shrinks the visible area; negative values widen it.</summary>
    public Padding Padding { get; set => Set(ref field, value); }

    internal override (Rect Area, float Radius) Shape => (Padding.Shrink(RectNode.Rect), 0);
}

/// <summary>A mask with rounded corners or, without a radius, the largest circle that fits its node.</summary>
public sealed class RoundMask(float? cornerRadius = null) : Mask
{
    internal override (Rect Area, float Radius) Shape
    {
        get
        {
            var area = cornerRadius is null ? RectNode.Rect.WithAspect(1) : RectNode.Rect;
            return (area, MathF.Min(cornerRadius ?? float.MaxValue, area.ShorterSide / 2));
        }
    }
}
