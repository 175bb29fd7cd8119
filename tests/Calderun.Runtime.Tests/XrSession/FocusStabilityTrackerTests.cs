/*
 * Feeds the focus tracker stereo samples frame by frame and checks when it calls the focus stable.
 * The session is set to focused before each test, so the samples alone decide; a run of three
 * sound frames is needed, and an unsound one resets the count and leaves a reason.
 */
using System.Numerics;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Tests.XrSession;

public sealed class FocusStabilityTrackerTests
{
    private static readonly Matrix4x4 Projection = Matrix4x4.CreatePerspectiveFieldOfView(1.5f, 1, 0.1f, 100);

    private readonly OpenXrFocusStabilityTracker tracker = new(stableFramesRequired: 3);

    public FocusStabilityTrackerTests() => tracker.InitializeSessionState(QorvOpenXrSessionState.Focused);

    /// <summary>
    /// A repeated frame number neither adds to the run nor breaks it. A gap starts a new run at the
    /// frame after it: 1, 2, 4, 5 has reached two, and 6 makes three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, true)]
    [InlineData(new[] { 1, 2, 2 }, false)]
    [InlineData(new[] { 1, 2, 2, 3 }, true)]
    [InlineData(new[] { 1, 2, 4, 5 }, false)]
    [InlineData(new[] { 1, 2, 4, 5, 6 }, true)]
    public void Only_an_unbroken_run_of_frames_is_stable(int[] frames, bool stable)
    {
        Array.ForEach(frames, frame => Offer(frame));

        Assert.Equal(stable, tracker.IsFocusedStable);
    }

    [Fact]
    public void One_unsound_frame_ends_the_run_and_says_why()
    {
        var frame = 0;
        // Tracking is lost here too, so this also fixes which reason is given first.
        AssertRejected("xr-display-not-running", () => Offer(++frame, displayRunning: false, tracked: false));
        AssertRejected("head-tracking-invalid", () => Offer(++frame, tracked: false));
        AssertRejected("left-view-invalid", () => Offer(++frame, leftView: Matrix4x4.CreateScale(1, 0, 1)));
        AssertRejected("left-view-invalid", () => Offer(++frame, leftView: Matrix4x4.CreateTranslation(float.NaN, 0, 0)));
        AssertRejected("right-projection-invalid", () => Offer(++frame, rightProjection: Projection with { M31 = float.PositiveInfinity }));
        // These entries are finite, so the matrix passes as valid and fails the later projection
        // check.
        AssertRejected("stereo-projection-unprojectable", () => Offer(++frame, rightProjection: Projection with { M44 = -1 }));
        AssertRejected("stereo-projection-unprojectable", () => Offer(++frame, rightProjection: Projection with { M31 = 3 }));

        // A sound frame goes first, so the count has something to lose. The shared counter keeps
        // the numbers consecutive, which rules out a gap as the cause.
        void AssertRejected(string reason, Func<bool> offer)
        {
            Assert.True(Offer(++frame));
            Assert.False(offer());
            Assert.Equal((0, reason), (tracker.StableFrameCount, tracker.LastUnavailableReason));
        }
    }

    private bool Offer(
        int frame, bool displayRunning = true, bool tracked = true, Matrix4x4? leftView = null, Matrix4x4? rightProjection = null) =>
        tracker.TryAcceptStereoSample(
            frame, 0, displayRunning, tracked,
            leftView ?? Matrix4x4.Identity, Projection, Matrix4x4.Identity, rightProjection ?? Projection, "");
}
