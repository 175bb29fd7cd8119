/*
 * Checks when PlaybackDisplayRefreshRateManager asks a display for a higher rate and when it gives
 * the old one back. A test builds a headless host, a fake display and a manager, runs the
 * asynchronous calls through the host, and compares the display's recorded requests, in order,
 * with the expected list. The fake begins at 72 and from then on reports the last rate requested,
 * capped at its fastest, unless it is told not to follow.
 */
using Calderun.Core.Application.Playback;
using Calderun.Runtime.Video.Display;
using Calderun.Testing;
using static Calderun.Core.Application.Playback.ProgressivePlaybackOwner;
using static Calderun.Runtime.Video.Display.PlaybackRefreshRatePreference;

namespace Calderun.Runtime.Tests.Video.Display;

public sealed class RefreshRateManagerTests
{
    /// <summary>
    /// After the first row, each row spoils one condition: a video of 54.9 frames a second, a
    /// display that reaches only 119.3, a preference for the default, or the portal as owner. The
    /// first row also shows the tolerance, as 119.5 still counts as 120.
    /// </summary>
    [Theory]
    [InlineData(Vr180, 59.94, Prefer120Hz, 119.5f, true)]
    [InlineData(Vr180, 54.9, Prefer120Hz, 120, false)]
    [InlineData(Vr180, 60, Prefer120Hz, 119.3f, false)]
    [InlineData(Vr180, 60, DeviceDefault, 120, false)]
    [InlineData(Portal, 60, Prefer120Hz, 120, false)]
    public void Only_a_fast_story_on_a_capable_display_gets_the_lease(
        ProgressivePlaybackOwner owner, double frameRate, PlaybackRefreshRatePreference preference, float fastest, bool leased)
    {
        using var host = new HeadlessHost();
        var display = new Display { Fastest = fastest };
        using var manager = new PlaybackDisplayRefreshRateManager(host, display);

        Assert.Equal(leased, host.Run(() => manager.EnterAsync(owner, frameRate, preference, default)));
        // The request is for 120 even where the fastest rate is 119.5; the fake then reports 119.5
        // and the entry still succeeds.
        Assert.Equal(leased ? [120] : [], display.Requests);
    }

    [Fact]
    public void The_first_rate_comes_back_when_the_portal_enters_or_the_manager_goes()
    {
        using var host = new HeadlessHost();
        var display = new Display();
        var manager = new PlaybackDisplayRefreshRateManager(host, display);
        void EnterStory() => Assert.True(host.Run(() => manager.EnterAsync(Vr180, 60, Prefer120Hz, default)));

        EnterStory();
        // Entering again as the same owner must add no request; the final list has a single 120
        // before the first 72.
        EnterStory();
        // The portal does not own the lease here, so its exit must change nothing.
        host.Run(() => manager.ExitAsync(Portal, default));
        Assert.Equal(Vr180, manager.Owner);
        Assert.Equal(
            "QORV_STREAM_REFRESH_REQUEST owner=VR180 video_fps=59.940 requested_hz=120.00 actual_hz=120.00 result=PASS",
            manager.DescribeRequest(Vr180, 59.94, "PASS"));
        // The portal's entry ends the story's lease and puts 72 back, which is why the next story
        // entry has to request 120 again.
        host.Run(() => manager.EnterAsync(Portal, 30, DeviceDefault, default));
        EnterStory();
        manager.Dispose();
        // A second disposal must not send 72 once more.
        manager.Dispose();

        Assert.Equal([120, 72, 120, 72], display.Requests);
    }

    [Fact]
    public void A_request_that_the_display_has_not_followed_yet_is_taken_back()
    {
        using var host = new HeadlessHost();
        var display = new Display { Follows = false };
        using var manager = new PlaybackDisplayRefreshRateManager(host, display);

        // The entry is started without host.Run so that the test itself can move time on by 2.1
        // seconds, after which the unconfirmed request has to end as false.
        var entering = manager.EnterAsync(Vr180, 60, Prefer120Hz, default);
        host.Advance(2.1);
        Assert.False(host.Run(() => entering));
        host.Run(() => manager.ExitAsync(Vr180, default));

        Assert.Equal([120, 72], display.Requests);
    }

    private sealed class Display : IDisplayRefreshRateBackend
    {
        public float Fastest { get; init; } = 120;

        public bool Follows { get; init; } = true;

        public List<float> Requests { get; } = [];

        /// <summary>
        /// With no request yet, LastOrDefault gives 72. After a request for 120 with Fastest at
        /// 119.5 the rate reads 119.5, and with Follows false it stays at 72.
        /// </summary>
        public bool TryGetActual(out float rate) => (rate = Follows ? Math.Min(Requests.LastOrDefault(72), Fastest) : 72) > 0;

        public bool TryGetSupported(out IReadOnlyList<float> rates) => (rates = [72, Fastest]).Count > 0;

        public bool TryRequest(float rate)
        {
            Requests.Add(rate);
            return true;
        }
    }
}
