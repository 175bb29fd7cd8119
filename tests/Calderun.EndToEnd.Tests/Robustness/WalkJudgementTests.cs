using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Scene;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>What a random walk takes for a fault of the application, and what for the application doing its job.</summary>
public sealed class WalkJudgementTests
{
    [Fact]
    public void A_story_start_given_up_as_the_hosts_clock_runs_out_is_no_fault()
    {
        using var app = Headset.Start();
        using var exceptions = new ExceptionWatch();
        app.SelectFirstStory();
        var stall = app.Backend.Faults.Stall(".mp4");
        app.Bootstrap.Meet();
        app.Until(() => stall.Hits > 0 && app.Bootstrap.PlaybackStatus.Current is { Owner: ProgressivePlaybackOwner.Vr180, IsWaiting: true });

        // As a walk lets time fly: faster than the back end answers.
        app.Host.Advance(12, frameSeconds: 0.1);
        app.Until(AppState.PersonActive);
        stall.Lift();
        app.Host.StepFor(1);

        exceptions.Check();
        Evidence.AssertNoExceptionIn(app.Host.LogLines);
        Evidence.AssertNothingPrivateIn(app.Host.LogLines);
        Assert.Single(app.Host.Logged($"QORV_PLAYBACK_ENTRY_GIVEN_UP code={ProgressivePlaybackStatus.TimeoutCode}"));
        Assert.NotNull(app.FindShown("Playback Failure/Retry"));
    }

    [Fact]
    public void A_slip_that_a_catch_all_hides_fails_the_walk_under_its_own_seed()
    {
        using var app = Headset.Start();
        app.Host.Scene.AddChild(new Node("Careless")).Add(new SlipHider());

        var failure = Assert.Throws<InvalidOperationException>(() => new HeadsetWalk(app, seed: 7).Run(steps: 5));

        Assert.StartsWith("The walk with seed 7 failed", failure.Message, StringComparison.Ordinal);
        Assert.IsType<NullReferenceException>(failure.InnerException?.InnerException);
    }

    /// <summary>Hides what it got wrong, as a catch-all in the application would.</summary>
    private sealed class SlipHider : Component
    {
        private readonly string? missing;

        protected override void OnUpdate()
        {
            try
            {
                _ = missing!.Length;
            }
            catch (NullReferenceException)
            {
            }
        }
    }
}
