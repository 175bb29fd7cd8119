using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui.Events;

/// <summary>While enabled, lets pointers hit the canvas on its node and those inside it that have no raycaster.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>The topmost graphic of a canvas under a ray.</summary>
    internal UiHit? Raycast(Canvas canvas, Ray ray)
    {
        for (var i = canvas.Graphics.Count - 1; IsActiveAndEnabled && i >= 0; i--)
        {
            if (canvas.Graphics[i] is { RaycastTarget: true, IsActiveAndEnabled: true, IsDestroyed: false, RectNode: var node } graphic
                && node.TryProject(ray, out var point, out var distance) && node.Rect.Contains(point)
                && CanvasGroup.AllowsRaycasts(node) && MasksAdmit(node, ray))
            {
                var normal = Vector3.Dot(node.Forward, ray.Direction) > 0 ? -node.Forward : node.Forward;
                return new UiHit(graphic, canvas, ray.PointAt(distance), normal, distance);
            }
        }

        return null;
    }

    private static bool MasksAdmit(Node node, Ray ray) => (node.GetEnabled<Mask>()?.Admits(ray) ?? true)
        && (node.Parent is not { } parent || MasksAdmit(parent, ray));
}
