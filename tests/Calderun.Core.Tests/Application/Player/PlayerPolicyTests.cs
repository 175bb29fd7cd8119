/*
 * Checks three small player rules that need no running player: how times are written, where the
 * timeline handle sits, and when a captured pose may be restored.
 */
using Calderun.Core.Application.Player;

namespace Calderun.Core.Tests.Application.Player;

public sealed class PlayerPolicyTests
{
    /// <summary>
    /// Fractions are cut off, not rounded, so 75.9 gives 1:15. 37230 is 10 hours, 20 minutes and 30
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "0:00")]
    [InlineData(-5, "0:00")]
    [InlineData(75.9, "1:15")]
    [InlineData(3599, "59:59")]
    [InlineData(37230, "10:20:30")]
    public void Times_show_hours_only_when_there_are_any(double seconds, string label) =>
        Assert.Equal(label, PlayerTimePolicy.Format(seconds));

    /// <summary>
    /// On a track from -100 to 100, 2.5 of 10 seconds is a quarter of 200, so -50. A time past the
    /// end is clamped; a track without width gives 0.
    /// </summary>
    [Theory]
    [InlineData(100, 2.5, 10, true, -50)]
    [InlineData(100, 20, 10, true, 100)]
    [InlineData(100, double.NaN, 10, true, -100)]
    [InlineData(100, 5, double.PositiveInfinity, false, -100)]
    [InlineData(-100, 5, 10, false, 0)]
    public void The_handle_stays_on_the_track(float trackEnd, double time, double duration, bool seekable, float handle)
    {
        var geometry = PlayerTimelineGeometryPolicy.Resolve(-100, trackEnd, time, duration);

        Assert.Equal((seekable, handle), (geometry.Seekable, geometry.HandleCenterX));
    }

    /// <summary>
    /// Failed attempts do not use up the pending restore, but success does, and capturing epoch 3
    /// again does not reopen it.
    /// </summary>
    [Fact]
    public void A_pose_is_restored_once_and_only_when_its_own_epoch_is_stable()
    {
        var gate = new PlayerUiResumeEpochGate();
        gate.BeginSession(2);
        gate.CapturePendingRestore(3, hasValidCapturedPose: true);

        Assert.False(gate.MarkRestored(3, focusedStable: false));
        Assert.False(gate.MarkRestored(4, focusedStable: true));
        Assert.True(gate.MarkRestored(3, focusedStable: true));
        gate.CapturePendingRestore(3, hasValidCapturedPose: true);
        Assert.False(gate.MarkRestored(3, focusedStable: true));
    }
}
