namespace Calderun.Core.Application.Overview;

/// <summary>Where the experience panel stands on its canvas; the scale is in metres per canvas unit.</summary>
public readonly record struct ExperienceRootPlacement(
    float HorizontalCanvasUnits, float VerticalCanvasUnits, float CanvasScale, float DepthMeters, float YawDegrees);

/// <summary>Moves the experience panel toward the person, but never past them.</summary>
public static class ExperienceSpatialAlignmentPolicy
{
    public static ExperienceRootPlacement MoveTowardPersonCenter(ExperienceRootPlacement current, float inwardDistanceMeters)
    {
        if (current.CanvasScale <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(current), "Canvas scale must be positive.");
        }

        var remaining = MathF.Abs(current.HorizontalCanvasUnits) - (MathF.Max(0, inwardDistanceMeters) / current.CanvasScale);
        return current with { HorizontalCanvasUnits = MathF.CopySign(MathF.Max(0, remaining), current.HorizontalCanvasUnits) };
    }
}
