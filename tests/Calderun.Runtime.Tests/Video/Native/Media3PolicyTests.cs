/*
 * Checks the small rules that native playback rests on, without a host or a real player. The
 * policy tests pass plain values to static methods and compare the answers: when to read ahead,
 * which model needs a decoder hand-off, and how a picture is divided between the eyes. The two
 * fence tests call their object in a fixed sequence, because each answer depends on the calls made
 * before it.
 */
using System.Numerics;
using Calderun.Core.Application.Playback;
using Calderun.Engine.Maths;
using Calderun.Platform.Video;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Tests.Video.Native;

public sealed class Media3PolicyTests
{
    /// <summary>
    /// The position is 1000 ms, so 6999 buffered is a lead of 5999 and is refused, while 7000 gives
    /// exactly 6000. In a clip of 3000 ms, 2750 is near enough to the end and 2749 is not. A
    /// duration of 0 never counts as an end reached.
    /// </summary>
    [Theory]
    [InlineData(6999, 60000, false)]
    [InlineData(7000, 60000, true)]
    [InlineData(2750, 3000, true)]
    [InlineData(2749, 3000, false)]
    [InlineData(2750, 0, false)]
    public void Speculative_reads_need_six_seconds_of_lead_or_the_end(long bufferedMs, long durationMs, bool allowed)
    {
        var playing = new Media3Snapshot { firstFrame = true, playing = true, playRequested = true, state = Media3States.Playing };
        var snapshot = playing with { positionMs = 1000, bufferedPositionMs = bufferedMs, durationMs = durationMs };

        Assert.Equal(allowed, Media3BufferingPolicy.CanStartSpeculativeRead(snapshot));
        // A pending seek refuses the read even in the rows that are otherwise allowed.
        Assert.False(Media3BufferingPolicy.CanStartSpeculativeRead(snapshot with { seekPending = true }));
    }

    /// <summary>
    /// Case, outer spaces and the kind of separator do not matter, but the longer name "Quest 2
    /// Pro" must not match, and null simply gives false.
    /// </summary>
    [Theory]
    [InlineData(" Oculus-Quest_2 ", true)]
    [InlineData("HOLLYWOOD", true)]
    [InlineData("Quest 2 Pro", false)]
    [InlineData(null, false)]
    public void Only_one_model_needs_the_decoder_hand_off(string? model, bool needed) =>
        Assert.Equal(needed, Media3PresentationPolicy.RequiresForegroundDecoderHandoff(model));

    [Fact]
    public void Only_a_left_right_picture_is_split_between_the_eyes()
    {
        var front = new Rect(0.25f, 0, 0.5f, 1);
        // Half size 0.125 plus padding 0.125 around 0.5 spans 0.25 to 0.75. In the right half of
        // the source that begins at 0.5 + 0.25 × 0.5 = 0.625, and within the front rectangle at
        // 0.25 + 0.25 × 0.5 = 0.375; both are 0.25 wide.
        var window = Media3PresentationPolicy.PortalRectsFor("SBS_LR", new Vector2(0.5f), new Vector2(0.125f), coveragePadding: 0.125f);

        Assert.Equal(
            new(new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1), front, front), Media3PresentationPolicy.RectsFor("sbs_lr", true));
        // Only the left-right layout is split; this one gives both eyes the whole picture.
        Assert.Equal(new(Rect.Unit, Rect.Unit, front, front), Media3PresentationPolicy.RectsFor("SBS_RL", true));
        Assert.Equal(new Rect(0.625f, 0.25f, 0.25f, 0.5f), window.RightSource);
        Assert.Equal(new Rect(0.375f, 0.25f, 0.25f, 0.5f), window.LeftDestination);
    }

    [Fact]
    public void The_cache_key_ignores_case_and_needs_two_digests()
    {
        var (lower, upper) = (new string('a', 64), new string('A', 64));

        Assert.Equal(Media3SurfacePlaybackSession.Media3CacheKey(lower, lower), Media3SurfacePlaybackSession.Media3CacheKey(upper, upper));
        // Dropping one character leaves 63, which is refused as a digest.
        var failure = Assert.Throws<ProgressivePlaybackException>(() => Media3SurfacePlaybackSession.Media3CacheKey(lower[1..], lower));
        Assert.Equal("MEDIA3_CACHE_IDENTITY_INVALID", failure.Code);
    }

    [Fact]
    public void A_released_generation_stays_released_until_the_next_begins()
    {
        var fence = new Media3SurfaceGenerationFence();
        // Nothing has begun yet, so even generation 0 cannot attach.
        Assert.False(fence.TryAttach(0));
        fence.Begin(1);

        // Releasing the same generation twice succeeds both times, so a repeated clean-up does no
        // harm.
        Assert.True(fence.TryAttach(1) && fence.TryReleasePlayer(1) && fence.TryReleasePlayer(1));
        Assert.False(fence.SurfaceAttached || fence.TryAttach(1) || fence.TryDetach(1));
        fence.Begin(2);
        // A late release of generation 1 is turned down and must leave the surface of generation 2
        // attached.
        Assert.True(fence.TryAttach(2) && !fence.TryReleasePlayer(1) && fence.SurfaceAttached);
    }

    [Fact]
    public async Task One_failed_retirement_fails_every_later_wait()
    {
        var fence = new Media3RetirementFence();
        // A cancelled token ends the wait even though nothing is tracked.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => fence.WaitAsync(new CancellationToken(canceled: true)));

        fence.Track(Task.FromException(new TimeoutException()));
        // The later success must not hide the failure tracked before it.
        fence.Track(Task.CompletedTask);

        await Assert.ThrowsAsync<TimeoutException>(() => fence.WaitAsync(CancellationToken.None));
    }
}
