using Calderun.Core.Application.Interaction;

namespace Calderun.Runtime.Headset.Input;

/// <summary>The thresholds that the router and all pointers share.</summary>
public sealed record QorvInteractionSettings
{
    /// <summary>How long a pointer stays the active one before another may take over by moving.</summary>
    public float OwnershipHysteresisSeconds { get; init; } = 0.12f;

    public float PointMotionClaimMeters { get; init; } = 0.012f;

    public float PointRotationClaimDegrees { get; init; } = 1.2f;

    public float AcceptedHapticAmplitude { get; init; } = 0.18f;

    public float AcceptedHapticDurationSeconds { get; init; } = 0.045f;

    public ExperimentalInteractionFlags Experimental { get; init; } = new();
}
