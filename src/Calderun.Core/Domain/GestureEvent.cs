namespace Calderun.Core.Domain;

/// <summary>One of the viewer's hands.</summary>
public enum HandSide
{
    Unknown,
    Left,
    Right,
}

/// <summary>What a hand movement means.</summary>
public enum SpatialGesture
{
    None,
    NextPerson,
    PreviousPerson,
    Meet,
    ExitStory,
    Select,
}

/// <summary>One tracked movement of a palm.</summary>
public readonly record struct HandMotion(
    HandSide Hand, Float3 StartPosition, Float3 EndPosition, float DurationSeconds, float PeakVelocity, double Timestamp);

/// <summary>A hand movement that has been recognised as a gesture.</summary>
public readonly struct GestureEvent(SpatialGesture type, HandMotion motion)
{
    public SpatialGesture Type { get; } = type;
    public HandSide Hand { get; } = motion.Hand;
    public Float3 StartPosition { get; } = motion.StartPosition;
    public Float3 EndPosition { get; } = motion.EndPosition;
    public float PeakVelocity { get; } = motion.PeakVelocity;
    public double Timestamp { get; } = motion.Timestamp;

    /// <summary>From start to end, not normalised.</summary>
    public Float3 Direction => EndPosition - StartPosition;
}
