namespace Calderun.Core.Application.Playback;

/// <summary>The presenter that streamed playback currently belongs to.</summary>
public enum ProgressivePlaybackOwner
{
    None,
    Portal,
    Vr180,
}

/// <summary>What streamed playback is doing; everything from preparing to switching quality is a wait.</summary>
public enum ProgressivePlaybackState
{
    Idle,
    Preparing,
    Seeking,
    Buffering,
    RenewingManifest,
    RecoveringNetwork,
    SwitchingQuality,
    ReadyPlaying,
    Failed,
}

/// <summary>One immutable entry of the shared playback status.</summary>
public sealed record ProgressivePlaybackStatusSnapshot
{
    public ProgressivePlaybackOwner Owner { get; internal init; }

    public ProgressivePlaybackState State { get; internal init; }

    public long Sequence { get; internal init; }

    public double EnteredAtSeconds { get; internal init; }

    public string SafeCode { get; internal init; } = "";

    public bool Retryable { get; internal init; }

    public bool IsWaiting => ProgressivePlaybackStatus.IsWaitingState(State);
}
