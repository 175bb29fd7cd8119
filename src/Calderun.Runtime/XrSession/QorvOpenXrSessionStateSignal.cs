using Calderun.Platform.Xr;

namespace Calderun.Runtime.XrSession;

/// <summary>The states of the XR session, with OpenXR's numbers.</summary>
public enum QorvOpenXrSessionState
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

/// <summary>One report of the XR runtime, with the frame and the seconds since start-up at which it came.</summary>
public readonly record struct QorvOpenXrSessionStateChange(
    QorvOpenXrSessionState Previous, QorvOpenXrSessionState Current, int Frame, double Timestamp);

/// <summary>Publishes the XR session's state to components that hold no reference to the XR layer.</summary>
public sealed class QorvOpenXrSessionStateSignal
{
    public event Action<QorvOpenXrSessionStateChange>? Changed;

    public QorvOpenXrSessionState Current { get; private set; }

    public static bool IsVisible(QorvOpenXrSessionState state) => state is QorvOpenXrSessionState.Visible or QorvOpenXrSessionState.Focused;

    public static bool LostVisibility(QorvOpenXrSessionStateChange change) => IsVisible(change.Previous) && !IsVisible(change.Current);

    internal void Publish(QorvOpenXrSessionState previous, QorvOpenXrSessionState current, int frame, double timestamp)
    {
        Current = current;
        Changed?.Invoke(new(previous, current, frame, timestamp));
    }
}

/// <summary>Reaches a host's session-state signal.</summary>
public static class SessionStateExtensions
{
    extension(EngineHost host)
    {
        /// <summary>Follows the XR session that the host has when this is first read; without one it stays unknown.</summary>
        public QorvOpenXrSessionStateSignal SessionState => host.Services
            .GetOrAdd(host, static owner => new QorvOpenXrSessionStateFeature(owner, owner.Services.Find<IXrSession>()))
            .Signal;
    }
}
