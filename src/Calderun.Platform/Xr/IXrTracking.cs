namespace Calderun.Platform.Xr;

/// <summary>Which parts of a pose are tracked.</summary>
[Flags]
public enum TrackingState
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Full = Position | Rotation,
}

/// <summary>What tracked poses are measured from.</summary>
public enum TrackingOriginMode
{
    None = 0,
    Device = 1,
    Floor = 2,
}

/// <summary>Head tracking. The device writes the head's pose to the main camera, whose parent is the tracking space.</summary>
public interface IXrTracking
{
    /// <summary>The origin moved, as it does when the viewer recentres.</summary>
    event Action? OriginUpdated;

    bool IsRunning { get; }

    TrackingOriginMode OriginMode { get; }

    TrackingState HeadState { get; }

    bool IsHeadTracked => HeadState == TrackingState.Full;
}
