/*
 * Listens to an XR session and republishes its states through Signal, stamped with the host's
 * frame and time. The constructor subscribes and then publishes the state the session already has,
 * as no callback will repeat it. Without a session Signal stays Unknown, and Dispose ends the
 * subscriptions.
 */
using Calderun.Platform.Xr;

namespace Calderun.Runtime.XrSession;

/// <summary>Plugs into the XR layer and turns its session callbacks into the session-state signal.</summary>
public sealed class QorvOpenXrSessionStateFeature : IDisposable
{
    public const string FeatureId = "com.qorv.openxr.feature.session-state-signal";

    private readonly EngineHost host;
    private readonly IXrSession? session;

    public QorvOpenXrSessionStateFeature(EngineHost host, IXrSession? session)
    {
        this.host = host;
        this.session = session;
        if (session is not null)
        {
            session.StateChanged += OnSessionStateChange;
            session.Destroyed += OnSessionDestroy;
            OnSessionStateChange(XrSessionState.Unknown, session.State);
        }
    }

    public QorvOpenXrSessionStateSignal Signal { get; } = new();

    /// <summary>
    /// Works by number: 5 becomes Focused, while 9, which the enum lacks, becomes Unknown.
    /// </summary>
    public static QorvOpenXrSessionState MapState(int value) =>
        Enum.IsDefined((QorvOpenXrSessionState)value) ? (QorvOpenXrSessionState)value : QorvOpenXrSessionState.Unknown;

    public void Dispose()
    {
        session?.StateChanged -= OnSessionStateChange;
        session?.Destroyed -= OnSessionDestroy;
    }

    private void OnSessionStateChange(XrSessionState previous, XrSessionState current) =>
        Publish(MapState((int)previous), MapState((int)current));

    /// <summary>
    /// This callback carries no states, so the last published one serves as the previous.
    /// Destruction while Focused therefore counts as a loss of focus.
    /// </summary>
    private void OnSessionDestroy() => Publish(Signal.Current, QorvOpenXrSessionState.Unknown);

    private void Publish(QorvOpenXrSessionState previous, QorvOpenXrSessionState current) =>
        Signal.Publish(previous, current, host.Time.FrameCount, host.Time.RealTime);
}
