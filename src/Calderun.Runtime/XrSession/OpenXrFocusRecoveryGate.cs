/*
 * Feeds the session state and each frame's stereo matrices to an OpenXrFocusStabilityTracker, and
 * raises StabilityChanged when its verdict flips. OnCreate builds the tracker from the configured
 * threshold, so ConfigureForAuthoring has to run before it. While the gate is enabled, session
 * changes and OnBeforeRender update the tracker, and both end in PublishStabilityIfChanged. The
 * properties read through to the tracker, with fallbacks for the time before it exists.
 */
using Calderun.Engine.Rendering;
using Calderun.Platform.Xr;

namespace Calderun.Runtime.XrSession;

/// <summary>Tells when the headset has focus and sound camera poses again, so that panels may anchor and input may act.</summary>
public sealed class OpenXrFocusRecoveryGate : Component
{
    private const string SampleSource = "camera-stereo-matrices";

    private Camera? xrCamera;
    private int stableFramesRequired = OpenXrFocusStabilityTracker.DefaultStableFramesRequired;
    private OpenXrFocusStabilityTracker? tracker;
    private bool publishedStability;

    public event Action<bool>? StabilityChanged;

    public bool IsFocusedStable => tracker?.IsFocusedStable ?? false;

    /// <summary>Rises each time focus is lost, so that a pose captured earlier can be told from a current one.</summary>
    public int FocusEpoch => tracker?.FocusEpoch ?? 0;

    public QorvOpenXrSessionState SessionState => tracker?.SessionState ?? QorvOpenXrSessionState.Unknown;

    public int StableFrameCount => tracker?.StableFrameCount ?? 0;

    public OpenXrStereoMatrixSample? LastSample => tracker?.LastSample;

    public string LastUnavailableReason => tracker?.LastUnavailableReason ?? "gate-not-initialized";

    /// <summary>
    /// Holds what was last reported and has no part in the stability verdict.
    /// </summary>
    public bool InteractionEnabled { get; private set; }

    public void ReportInteractionEnabled(bool enabled) => InteractionEnabled = enabled;

    public void ConfigureForAuthoring(Camera? camera, int stableFrames = OpenXrFocusStabilityTracker.DefaultStableFramesRequired)
    {
        xrCamera = camera;
        // Raised to at least 1, because the tracker's constructor throws on zero or less.
        stableFramesRequired = Math.Max(1, stableFrames);
    }

    protected override void OnCreate()
    {
        tracker = new OpenXrFocusStabilityTracker(stableFramesRequired);
        // Seeds the state without counting a loss of focus, so FocusEpoch starts at 0.
        tracker.InitializeSessionState(Host.SessionState.Current);
    }

    protected override void OnEnable()
    {
        Host.SessionState.Changed += OnSessionStateChanged;
        // The tracker's own state serves as the previous one. If it was Focused when the gate was
        // disabled and the session is now Visible, the epoch still rises by one.
        if (SessionState != Host.SessionState.Current)
        {
            // The session moved on while the gate was not listening.
            OnSessionStateChanged(new(SessionState, Host.SessionState.Current, Host.Time.FrameCount, Host.Time.RealTime));
        }
    }

    protected override void OnDisable()
    {
        Host.SessionState.Changed -= OnSessionStateChanged;
        // Empties the run of frames but keeps session state and epoch. Publishing afterwards lets
        // listeners hear false before the gate falls silent.
        tracker!.InvalidateCurrentSamples("gate-disabled");
        PublishStabilityIfChanged();
    }

    protected override void OnBeforeRender()
    {
        // The main camera stands in just for a missing xrCamera. An assigned camera that is not
        // stereo ends the run instead.
        if ((xrCamera ?? Host.MainCamera) is { IsStereo: true } camera)
        {
            Sample(camera);
        }
        else
        {
            tracker!.InvalidateCurrentSamples("stereo-camera-unavailable");
        }

        PublishStabilityIfChanged();
    }

    private void Sample(Camera camera) => tracker!.TryAcceptStereoSample(
        Host.Time.FrameCount,
        Host.Time.RealTime,
        displayRunning: Host.Services.Find<IXrDisplay>() is { IsRunning: true },
        headTrackingValid: Host.Services.Find<IXrTracking>() is { IsHeadTracked: true },
        camera.GetStereoViewMatrix(Eye.Left),
        camera.GetStereoProjectionMatrix(Eye.Left),
        camera.GetStereoViewMatrix(Eye.Right),
        camera.GetStereoProjectionMatrix(Eye.Right),
        SampleSource);

    private void OnSessionStateChanged(QorvOpenXrSessionStateChange change)
    {
        tracker!.ApplySessionStateChange(change);
        PublishStabilityIfChanged();
    }

    private void PublishStabilityIfChanged()
    {
        if (publishedStability != IsFocusedStable)
        {
            // Stored before the event goes out, so a handler that leads back here does not publish
            // the same value twice.
            publishedStability = IsFocusedStable;
            StabilityChanged?.Invoke(publishedStability);
        }
    }
}
