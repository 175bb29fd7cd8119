/*
 * Combines nested masks into one clip, held in the space of the innermost mask. Above climbs to
 * the outermost parent and narrows the clip on the way back; null means that no mask applies.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui;

/// <summary>What a stack of masks leaves visible, in the space of the innermost one.</summary>
internal readonly record struct ClipSpace(Matrix4x4 ToCanvas, Matrix4x4 FromCanvas, Rect Bounds, Rect Round, float Radius)
{
    /// <summary>
    /// The dot products of a canvas point (x, y, z, 1) with these two vectors are its x and y in
    /// mask space.
    /// </summary>
    public UiClip ForShader => new(
        new Vector4(FromCanvas.M11, FromCanvas.M21, FromCanvas.M31, FromCanvas.M41),
        new Vector4(FromCanvas.M12, FromCanvas.M22, FromCanvas.M32, FromCanvas.M42),
        Bounds,
        Round,
        Radius);

    /// <summary>The masks above a node that belongs to a nested canvas.</summary>
    public static ClipSpace? Above(Node node, Matrix4x4 canvasToNode)
    {
        if (node.Parent is not RectNode parent)
        {
            return null;
        }

        var canvasToParent = canvasToNode * node.LocalToParent;
        var outer = Above(parent, canvasToParent);
        return parent.GetEnabled<Mask>() is { } mask ? Narrow(outer, mask, canvasToParent.Inverse) : outer;
    }

    public static ClipSpace Narrow(ClipSpace? outer, Mask mask, Matrix4x4 maskToCanvas)
    {
        var (area, radius) = mask.Shape;
        var inner = new ClipSpace(maskToCanvas, maskToCanvas.Inverse, area, area, radius);
        if (outer is not { } around)
        {
            return inner;
        }

        var toInner = around.ToCanvas * inner.FromCanvas;
        inner = inner with { Bounds = area.Intersect(around.Bounds.Transformed(toInner)) };
        // Only one rounded rectangle is kept: the outer one if it alone has a radius, otherwise
        // the inner. A carried radius scales with the width, so 8 on a rectangle 200 wide becomes
        // 4 where that measures 100.
        if (radius > 0 || around.Radius <= 0)
        {
            return inner;
        }

        var round = around.Round.Transformed(toInner);
        return inner with { Round = round, Radius = around.Radius * round.Width / around.Round.Width };
    }

    /// <summary>
    /// Tests the bounds alone, so content lying entirely in a rounded-off corner is not reported as
    /// hidden.
    /// </summary>
    public bool Hides(Rect local, in Matrix4x4 localToCanvas) => !Bounds.Overlaps(local.Transformed(localToCanvas * FromCanvas));
}
