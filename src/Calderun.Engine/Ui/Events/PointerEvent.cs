using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui.Events;

/// <summary>Where a ray met a graphic, in world space. The normal faces the ray.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas, Vector3 Point, Vector3 Normal, float Distance)
{
    public RectNode Node => Graphic.RectNode;
}

/// <summary>Where a pointer aims: a ray for canvases in the world, or a point for those on the screen.</summary>
public readonly record struct PointerEvent(Ray? Ray, Vector2? ScreenPoint)
{
    private const float ScreenRayDistance = 1000;

    public UiHit? Hit { get; init; }

    /// <summary>Steps of the wheel or stick; positive y asks for what lies further up.</summary>
    public Vector2 Scroll { get; init; }

    /// <summary>Finds the point aimed at in a node's own space, inside its rectangle or not.</summary>
    public bool TryGetLocalPoint(RectNode node, out Vector2 point)
    {
        point = default;
        return RayFor(node.GetInParent<Canvas>()) is { } ray && node.TryProject(ray, out point, out _);
    }

    internal Ray? RayFor(Canvas? canvas) => canvas is not { IsScreen: true } ? Ray
        : ScreenPoint is { } point ? new Ray(new Vector3(point, -ScreenRayDistance), Vector3.Forward) : null;
}
