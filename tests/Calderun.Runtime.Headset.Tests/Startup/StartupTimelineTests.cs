/*
 * Checks the startup sequence as pure functions of time, without a host or a scene. The timeline
 * turns seconds into a state and four strengths, the configuration judges its own validity, and
 * the protection policy gives the opacity of the black cover over the view.
 */
using Calderun.Runtime.Headset.Startup;

namespace Calderun.Runtime.Headset.Tests.Startup;

public sealed class StartupTimelineTests
{
    private static readonly QorvStartupSequenceConfig Product = QorvStartupSequenceConfig.ProductDefault;

    /// <summary>
    /// A time before the start counts as the start. Approach stays at 1 once the fireflies have
    /// met, while the caption is half gone at 4.75 and gone at 5.
    /// </summary>
    [Theory]
    [InlineData(-1, QorvStartupSequenceState.SceneReady, 0, 0, 0, 0)]
    [InlineData(1.7f, QorvStartupSequenceState.FireflyApproach, 0.5f, 1, 0, 0)]
    [InlineData(3.11f, QorvStartupSequenceState.EncounterPulse, 1, 0.327f, 0.72f, 0)]
    [InlineData(4, QorvStartupSequenceState.BrandReveal, 1, 0, 0, 1)]
    [InlineData(4.75f, QorvStartupSequenceState.Exit, 1, 0, 0, 0.5f)]
    [InlineData(5, QorvStartupSequenceState.Complete, 1, 0, 0, 0)]
    public void The_fireflies_meet_in_a_pulse_and_give_way_to_the_caption(
        float time, QorvStartupSequenceState state, float approach, float fireflies, float pulse, float caption)
    {
        var frame = QorvStartupSequenceTimeline.Evaluate(time, Product);

        Assert.Equal(state, frame.State);
        Assert.Equal(
            [approach, fireflies, pulse, caption],
            new[] { frame.Approach, frame.FireflyAlpha, frame.PulseAlpha, frame.TaglineAlpha },
            (expected, actual) => Math.Abs(expected - actual) < 0.002f);
    }

    [Fact]
    public void A_sequence_that_is_too_long_or_too_hurried_is_invalid()
    {
        Assert.True(Product.IsValid);
        Assert.False((Product with { TotalSeconds = 5.2f }).IsValid);
        Assert.False((Product with { TaglineDelaySeconds = 0.3f }).IsValid);
    }

    /// <summary>
    /// With elapsed 2 and a fade of 0.2, a start at 1.9 gives 0.1 / 0.2, so half the black remains;
    /// a start at 1 is long past and leaves none. A negative start means the reveal has not begun.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, -1, 1)]
    [InlineData(true, 1.9f, 0.5f)]
    [InlineData(true, 1, 0)]
    public void The_view_is_black_until_the_room_has_faded_in(bool roomShown, float revealStart, float alpha) =>
        Assert.Equal(
            alpha, QorvStartupProtectionPolicy.ResolveEyeBufferAlpha(roomShown, elapsed: 2, revealStart, fadeSeconds: 0.2f), 0.001f);
}
