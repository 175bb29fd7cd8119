/*
 * Holds a rectangle of view directions and tests whether it fits inside another or crosses a
 * horizontal band. The constructor sorts each pair of edges, and both tests rely on that order.
 */
namespace Calderun.Core.Application.Overview;

/// <summary>A rectangle of view directions, in degrees right of and above the line of sight.</summary>
public readonly record struct SpatialAngularBounds
{
    public SpatialAngularBounds(float horizontalA, float horizontalB, float verticalA, float verticalB)
    {
        (MinHorizontalDegrees, MaxHorizontalDegrees) = (MathF.Min(horizontalA, horizontalB), MathF.Max(horizontalA, horizontalB));
        (MinVerticalDegrees, MaxVerticalDegrees) = (MathF.Min(verticalA, verticalB), MathF.Max(verticalA, verticalB));
    }

    public float MinHorizontalDegrees { get; }

    public float MaxHorizontalDegrees { get; }

    public float MinVerticalDegrees { get; }

    public float MaxVerticalDegrees { get; }

    /// <summary>
    /// A positive tolerance widens the container on all four sides: with 0.5, a right edge at 30.4
    /// still fits a limit of 30.
    /// </summary>
    public bool IsInside(SpatialAngularBounds container, float toleranceDegrees = 0) =>
        MinHorizontalDegrees >= container.MinHorizontalDegrees - toleranceDegrees
        && MaxHorizontalDegrees <= container.MaxHorizontalDegrees + toleranceDegrees
        && MinVerticalDegrees >= container.MinVerticalDegrees - toleranceDegrees
        && MaxVerticalDegrees <= container.MaxVerticalDegrees + toleranceDegrees;

    /// <summary>
    /// Edges that only touch do not overlap: 10 to 20 against 20 to 30 is false.
    /// </summary>
    public bool OverlapsHorizontal(float minimumDegrees, float maximumDegrees) =>
        minimumDegrees < MaxHorizontalDegrees && MinHorizontalDegrees < maximumDegrees;
}
