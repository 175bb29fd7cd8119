namespace Calderun.Platform.Xr;

/// <summary>The states of an OpenXR session, with OpenXR's numbers.</summary>
public enum XrSessionState
{
    Unknown,
    Idle,
    Ready,
    Synchronized,
    Visible,
    Focused,
    Stopping,
    LossPending,
    Exiting,
}

/// <summary>The application's session with the XR runtime.</summary>
public interface IXrSession
{
    /// <summary>Carries the previous state and the new one.</summary>
    event Action<XrSessionState, XrSessionState>? StateChanged;

    event Action? Destroyed;

    XrSessionState State { get; }
}
