namespace Calderun.Core.Domain;

/// <summary>What the viewer did with a pointer, whichever device it was.</summary>
public enum SemanticInteractionIntent
{
    None,
    Point,
    HoverStart,
    HoverEnd,
    SelectDown,
    SelectUp,
    Activate,
    Back,
    Scroll,
    Cancel,
    TrackingLost,
    InputModalityChanged,
}

/// <summary>The kind of device behind a pointer.</summary>
public enum QorvInputModality
{
    Unknown,
    Hand,
    Controller,
    KeyboardDevelopment,
}

/// <summary>One interaction reported by the input layer.</summary>
public struct SemanticInteractionEvent(
    SemanticInteractionIntent intent, QorvInputModality modality, HandSide hand, string? sourceId, string? targetId, double timestamp)
{
    public SemanticInteractionIntent Intent = intent;
    public QorvInputModality Modality = modality;
    public HandSide Hand = hand;
    public string SourceId = sourceId ?? "";
    public string TargetId = targetId ?? "";
    public Float3 Point;
    public float ScrollX;
    public float ScrollY;
    public double Timestamp = timestamp;
}
