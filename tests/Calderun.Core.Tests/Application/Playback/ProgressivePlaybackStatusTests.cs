/*
 * Checks the status that players share to show what playback is doing, and the policy that turns
 * it into an overlay. Enter hands out a sequence number, and Complete or Fail must present it
 * together with the owner, so late results of overtaken operations cannot change what is shown.
 * Time is passed in as seconds, so no test waits.
 */
using Calderun.Core.Application.Playback;
using static Calderun.Core.Application.Playback.ProgressivePlaybackOwner;
using static Calderun.Core.Application.Playback.ProgressivePlaybackState;

namespace Calderun.Core.Tests.Application.Playback;

public sealed class ProgressivePlaybackStatusTests
{
    private readonly ProgressivePlaybackStatus status = new();

    /// <summary>
    /// A stale sequence and a wrong owner are refused without an event. Completing to Idle releases
    /// the owner to None and takes sequence 3 itself.
    /// </summary>
    [Fact]
    public void Only_the_current_owner_settles_its_own_entry()
    {
        var changes = new List<(ProgressivePlaybackOwner, ProgressivePlaybackState, long)>();
        status.Changed += entry => changes.Add((entry.Owner, entry.State, entry.Sequence));
        var stale = status.Enter(Vr180, Preparing, 1);
        var current = status.Enter(Vr180, Seeking, 2);

        Assert.False(status.Complete(Vr180, stale, ReadyPlaying, 3));
        Assert.False(status.Fail(Portal, current, 3, "LOST", retryable: true));
        Assert.True(status.Complete(Vr180, current, Idle, 3));

        Assert.Equal([(Vr180, Preparing, 1), (Vr180, Seeking, 2), (None, Idle, 3)], changes);
    }

    /// <summary>
    /// Arguments are checked before anything changes, so after three exceptions the next entry
    /// still gets 1. Complete rejects Seeking because it is not a state to end in.
    /// </summary>
    [Fact]
    public void A_refused_entry_uses_no_sequence()
    {
        Assert.Throws<ArgumentException>("owner", () => status.Enter(None, Preparing, 0));
        Assert.Throws<ArgumentOutOfRangeException>("nowSeconds", () => status.Enter(Portal, Preparing, double.NaN));
        Assert.Throws<ArgumentException>("state", () => status.Complete(None, 0, Seeking, 0));

        Assert.Equal(1, status.Enter(Portal, Idle, 0));
    }

    /// <summary>
    /// Only capitals, digits and underscores survive: "_STREAM" and "42" make nine characters, and
    /// 87 of the 200 X fill up the limit of 96.
    /// </summary>
    [Fact]
    public void A_failure_code_keeps_nothing_that_could_be_an_address()
    {
        status.Enter(Portal, Failed, 0, "  media_STREAM-err 42 https://host/?sig=abc" + new string('X', 200));

        Assert.Equal("_STREAM42".PadRight(96, 'X'), status.Current.SafeCode);
    }

    /// <summary>
    /// Entered at 5 with a limit of 10, the wait is 9.9 seconds old at 14.9 and expires at exactly
    /// 15. The first retry request is ignored since nothing has failed yet.
    /// </summary>
    [Fact]
    public void A_wait_times_out_once_and_only_then_can_be_retried()
    {
        var retries = 0;
        status.RetryRequested += () => retries++;
        status.Enter(Portal, Buffering, 5);

        Assert.False(status.Timeout(14.9, 10));
        status.RequestRetry();
        Assert.True(status.Timeout(15, 10));
        Assert.False(status.Timeout(60, 10));
        status.RequestRetry();

        var failed = status.Current;
        Assert.Equal(
            (Portal, Failed, "MEDIA_STREAM_OPERATION_TIMEOUT", true), (failed.Owner, failed.State, failed.SafeCode, failed.Retryable));
        Assert.Equal(1, retries);
    }

    /// <summary>
    /// A time-out keeps the operation's sequence valid, so its late success still counts. In the
    /// second half a new Failed entry has taken over, and the old sequence is refused.
    /// </summary>
    [Fact]
    public void A_late_success_clears_its_own_time_out_and_no_other_failure()
    {
        var slow = status.Enter(Vr180, Preparing, 0);
        status.Timeout(10, 10);
        Assert.False(status.Complete(Portal, slow, ReadyPlaying, 20));
        Assert.True(status.Complete(Vr180, slow, ReadyPlaying, 20));

        var overtaken = status.Enter(Vr180, Seeking, 30);
        status.Timeout(40, 10);
        status.Enter(Vr180, Failed, 41, "LOST");
        Assert.False(status.Complete(Vr180, overtaken, ReadyPlaying, 42));
    }

    [Fact]
    public void The_overlay_shows_late_stays_readable_and_fades()
    {
        (double Time, ProgressivePlaybackState? Enters, float Alpha)[] timeline =
        [
            (10.0, Buffering, 0), (10.2, null, 0), (10.25, null, 1),
            (10.35, ReadyPlaying, 1), (10.55, null, 1), (10.625, null, 1), (10.7, null, 0.5f),
            (10.71, Buffering, 1),
            (11.0, ReadyPlaying, 1), (11.2, null, 0),
            (12.0, Seeking, 0), (12.1, ReadyPlaying, 0), (12.5, null, 0),
        ];
        // One policy sees the samples in time order, as earlier ones decide whether a ready state
        // is still drawn.
        var policy = new PlaybackStatusPresentationPolicy();

        foreach (var (time, enters, alpha) in timeline)
        {
            if (enters is { } state)
            {
                status.Enter(Vr180, state, time);
            }

            var shown = policy.Evaluate(status.Current, time);
            Assert.Equal((time, alpha > 0, alpha), (time, shown.Visible, MathF.Round(shown.Alpha, 3)));
        }
    }
}
