/*
 * Turns a hand movement into one of four gestures by projecting its travel onto the user's right
 * and forward axes. TryClassify first checks duration and peak velocity, then Classify tries the
 * lateral axis before the depth axis. Dominates demands enough travel and a clear lead over the
 * other axis.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Interaction;

/// <summary>Decides whether a hand movement is a swipe, and which one.</summary>
public sealed class SpatialGestureClassifier
{
    public float MinimumLateralTravelMeters { get; set; } = 0.16f;
    public float MinimumDepthTravelMeters { get; set; } = 0.14f;
    public float MinimumPeakVelocityMetersPerSecond { get; set; } = 0.35f;
    public float MinimumDurationSeconds { get; set; } = 0.12f;
    public float MaximumDurationSeconds { get; set; } = 1.2f;
    public float AxisDominanceRatio { get; set; } = 1.25f;

    /// <summary>
    /// Both axes should be unit vectors, or the projected travel is no longer in metres and the
    /// minimums lose their meaning.
    /// </summary>
    public bool TryClassify(HandMotion motion, Float3 userRight, Float3 userForward, out GestureEvent gesture)
    {
        var travel = motion.EndPosition - motion.StartPosition;
        var type = IsDeliberate(motion) ? Classify(Float3.Dot(travel, userRight), Float3.Dot(travel, userForward)) : SpatialGesture.None;
        gesture = type == SpatialGesture.None ? default : new GestureEvent(type, motion);
        return type != SpatialGesture.None;
    }

    private bool IsDeliberate(HandMotion motion) =>
        motion.DurationSeconds >= MinimumDurationSeconds
        && motion.DurationSeconds <= MaximumDurationSeconds
        && motion.PeakVelocity >= MinimumPeakVelocityMetersPerSecond;

    private SpatialGesture Classify(float lateral, float depth)
    {
        if (Dominates(lateral, depth, MinimumLateralTravelMeters))
        {
            return lateral < 0 ? SpatialGesture.NextPerson : SpatialGesture.PreviousPerson;
        }

        if (Dominates(depth, lateral, MinimumDepthTravelMeters))
        {
            return depth < 0 ? SpatialGesture.Meet : SpatialGesture.ExitStory;
        }

        return SpatialGesture.None;
    }

    /// <summary>
    /// With the defaults, 0.20 lateral against 0.10 depth passes, as it needs 0.125. Against 0.18
    /// it needs 0.225 and fails, and depth fails too, so a diagonal movement gives None.
    /// </summary>
    private bool Dominates(float travel, float otherAxis, float minimum) =>
        Math.Abs(travel) >= minimum && Math.Abs(travel) >= Math.Abs(otherAxis) * AxisDominanceRatio;
}
