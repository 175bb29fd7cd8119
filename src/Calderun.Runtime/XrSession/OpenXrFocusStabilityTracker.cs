/*
 * Decides whether XR focus is stable by counting consecutive frames whose matrices pass a set of
 * checks. ApplySessionStateChange follows the session and raises FocusEpoch when focus is lost;
 * TryAcceptStereoSample then extends, restarts or clears the run. IsFocusedStable is worked out
 * from the state, the count and the last sample's epoch, so these must change together. Call
 * InitializeSessionState first, since samples are rejected until the state is Focused.
 */
namespace Calderun.Runtime.XrSession;

/// <summary>The stereo camera's matrices in one sound frame.</summary>
public readonly record struct OpenXrStereoMatrixSample(
    int FocusEpoch,
    int Frame,
    double Timestamp,
    Matrix4x4 LeftView,
    Matrix4x4 LeftProjection,
    Matrix4x4 RightView,
    Matrix4x4 RightProjection,
    bool TrackingValid,
    string Source);

/// <summary>Counts the unbroken run of sound frames since focus came; the first frames after a resume are often stale.</summary>
public sealed class OpenXrFocusStabilityTracker
{
    public const int DefaultStableFramesRequired = 5;
    private const string NotFocused = "session-not-focused";

    private readonly int stableFramesRequired;

    public OpenXrFocusStabilityTracker(int stableFramesRequired = DefaultStableFramesRequired)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stableFramesRequired);
        this.stableFramesRequired = stableFramesRequired;
    }

    public QorvOpenXrSessionState SessionState { get; private set; }

    /// <summary>Rises each time the session leaves the focused state.</summary>
    public int FocusEpoch { get; private set; }

    public int StableFrameCount { get; private set; }

    public OpenXrStereoMatrixSample? LastSample { get; private set; }

    /// <summary>Why focus is not stable; empty while it is.</summary>
    public string LastUnavailableReason { get; private set; } = "session-state-unknown";

    /// <summary>
    /// Without a sample the epoch comparison is null against a number, which is false, so a cleared
    /// tracker is not stable.
    /// </summary>
    public bool IsFocusedStable => IsFocused && StableFrameCount >= stableFramesRequired && LastSample?.FocusEpoch == FocusEpoch;

    private bool IsFocused => SessionState == QorvOpenXrSessionState.Focused;

    public void InitializeSessionState(QorvOpenXrSessionState state)
    {
        SessionState = state;
        ClearSamples(IsFocused ? "awaiting-current-epoch-stereo-samples" : NotFocused);
    }

    public void ApplySessionStateChange(QorvOpenXrSessionStateChange change)
    {
        // A repeated Focused report keeps the run. Other reports, even Visible to Visible, fall
        // through and clear it.
        if (change is { Previous: QorvOpenXrSessionState.Focused, Current: QorvOpenXrSessionState.Focused })
        {
            SessionState = change.Current;
            return;
        }

        // The report's own Previous decides here, not the stored SessionState, so callers must
        // fill it in truthfully.
        if (change.Previous == QorvOpenXrSessionState.Focused)
        {
            FocusEpoch++;
        }

        InitializeSessionState(change.Current);
    }

    public bool TryAcceptStereoSample(
        int frame,
        double timestamp,
        bool displayRunning,
        bool headTrackingValid,
        Matrix4x4 leftView,
        Matrix4x4 leftProjection,
        Matrix4x4 rightView,
        Matrix4x4 rightProjection,
        string? source)
    {
        var sample = new OpenXrStereoMatrixSample(
            FocusEpoch, frame, timestamp, leftView, leftProjection, rightView, rightProjection, headTrackingValid, source ?? "");
        // A fault clears the whole run, so a single bad frame means counting from 1 again.
        if (FindFault(sample, displayRunning) is { } fault)
        {
            return Reject(fault);
        }

        var lastFrame = LastSample?.Frame ?? -1;
        // A repeated or older frame is refused, but the run and the reason stay as they were. With
        // no sample yet, lastFrame is -1 and frame 0 is accepted.
        if (frame <= lastFrame)
        {
            return false;
        }

        // With a threshold of 5, frames 10 to 14 count 1 to 5 and reach stability at 14. If 16
        // comes next, the gap sets the count back to 1. The cap keeps a long run from growing past
        // the threshold.
        StableFrameCount = frame == lastFrame + 1 ? Math.Min(stableFramesRequired, StableFrameCount + 1) : 1;
        LastSample = sample;
        // Must follow the two assignments above, because IsFocusedStable reads both the count and
        // the sample's epoch.
        LastUnavailableReason = IsFocusedStable ? "" : "stable-frame-threshold-not-reached";
        return true;
    }

    /// <summary>
    /// A blank reason is replaced, because an empty LastUnavailableReason means that focus is
    /// stable.
    /// </summary>
    public void InvalidateCurrentSamples(string? reason) =>
        ClearSamples(string.IsNullOrWhiteSpace(reason) ? "explicitly-invalidated" : reason);

    private static bool IsFiniteAndInvertible(in Matrix4x4 matrix)
    {
        // An element that is not finite always makes the determinant so.
        var determinant = MathF.Abs(matrix.GetDeterminant());
        return float.IsFinite(determinant) && determinant > 1e-7f;
    }

    private static bool ProjectsForwardPoint(in Matrix4x4 projection)
    {
        // Projects a point one unit ahead, as the view looks along negative Z. A W of zero does
        // not throw in float division; it gives infinities or NaN, which the range checks refuse.
        // The limit of 2 leaves room beyond the clip range of -1 to 1 for off-centre eyes.
        var clip = Vector4.Transform(new Vector4(0, 0, -1, 1), projection);
        var point = clip / clip.W;
        return MathF.Abs(clip.W) >= 1e-6f && point is { X: >= -2 and <= 2, Y: >= -2 and <= 2 } && float.IsFinite(point.Z + point.W);
    }

    /// <summary>
    /// The first fault found is the one reported, so lost focus hides a stopped display, and that
    /// hides bad matrices.
    /// </summary>
    private string? FindFault(in OpenXrStereoMatrixSample sample, bool displayRunning) =>
        !IsFocused ? NotFocused
        : !displayRunning ? "xr-display-not-running"
        : !sample.TrackingValid ? "head-tracking-invalid"
        : !IsFiniteAndInvertible(sample.LeftView) ? "left-view-invalid"
        : !IsFiniteAndInvertible(sample.LeftProjection) ? "left-projection-invalid"
        : !IsFiniteAndInvertible(sample.RightView) ? "right-view-invalid"
        : !IsFiniteAndInvertible(sample.RightProjection) ? "right-projection-invalid"
        : !ProjectsForwardPoint(sample.LeftProjection) || !ProjectsForwardPoint(sample.RightProjection) ? "stereo-projection-unprojectable"
        : null;

    private bool Reject(string reason)
    {
        ClearSamples(reason);
        return false;
    }

    private void ClearSamples(string reason)
    {
        LastSample = null;
        StableFrameCount = 0;
        LastUnavailableReason = reason;
    }
}
