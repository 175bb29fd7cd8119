using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Interaction;

public sealed class InteractionTests
{
    [Theory]
    [InlineData(-0.2f, 0.1f, 0.5f, SpatialGesture.NextPerson)]
    [InlineData(0.2f, 0, 0.5f, SpatialGesture.PreviousPerson)]
    [InlineData(-0.2f, 0.17f, 0.5f, SpatialGesture.None)]
    [InlineData(0, -0.15f, 0.5f, SpatialGesture.Meet)]
    [InlineData(0, -0.13f, 0.5f, SpatialGesture.None)]
    [InlineData(0, 0.3f, 0.5f, SpatialGesture.ExitStory)]
    [InlineData(0, 0.3f, 1.3f, SpatialGesture.None)]
    [InlineData(0, 0.3f, 0.1f, SpatialGesture.None)]
    public void A_swipe_needs_one_dominant_axis_in_the_viewers_own_frame(float right, float forward, float seconds, SpatialGesture expected)
    {
        var motion = new HandMotion(HandSide.Left, new(0, 1, 0), new(forward, 1, -right), seconds, PeakVelocity: 0.5f, Timestamp: 0);

        var found = new SpatialGestureClassifier().TryClassify(motion, new(0, 0, -1), new(1, 0, 0), out var gesture);

        Assert.Equal((expected != SpatialGesture.None, expected), (found, gesture.Type));
    }

    [Theory]
    [InlineData(AppState.PersonActive, true, true, true, BackNavigationAction.ExitStory)]
    [InlineData(AppState.TransitionToStory, true, true, false, BackNavigationAction.ExitStory)]
    [InlineData(AppState.TransitionToPerson, true, true, true, BackNavigationAction.RejectDuringTransition)]
    [InlineData(AppState.StoryPlaying, true, true, false, BackNavigationAction.ClosePinnedDetail)]
    [InlineData(AppState.PersonActive, false, true, false, BackNavigationAction.CloseViewAll)]
    [InlineData(AppState.StoryPlaying, false, false, false, BackNavigationAction.ExitStory)]
    [InlineData(AppState.PersonActive, false, false, false, BackNavigationAction.None)]
    public void Back_undoes_the_innermost_thing(AppState state, bool pinned, bool viewAll, bool portalStarting, BackNavigationAction action)
    {
        var detail = pinned ? ContentDetailVisibilityState.Pinned : ContentDetailVisibilityState.Preview;

        Assert.Equal(action, BackNavigationPolicy.Resolve(state, detail, viewAll, portalStarting));
    }

    [Fact]
    public void A_pointer_takes_over_after_the_hysteresis_and_never_from_a_pressed_one_of_its_kind()
    {
        const QorvInputModality controller = QorvInputModality.Controller;
        var arbiter = new ActivePointerArbiter(0.12);

        Assert.Equal(PointerArbitrationChange.Claimed, arbiter.TryClaim("left", controller, 0).Change);
        Assert.False(arbiter.TryClaim("right", controller, 0.11).Accepted);
        Assert.Equal(new(PointerArbitrationChange.SelectStarted, "right", "left"), arbiter.TryBeginSelect("right", controller, 0.11));
        Assert.Equal(PointerArbitrationChange.DuplicateSelectRejected, arbiter.TryBeginSelect("right", controller, 1).Change);
        Assert.False(arbiter.TryClaim("left", controller, 1, explicitActivation: true).Accepted);

        Assert.Equal("right", arbiter.TryClaim("hand", QorvInputModality.Hand, 1).CancelledSourceId);
        Assert.False(arbiter.HasPressedSource);
        Assert.False(arbiter.TryEndSelect("right").Accepted);
        Assert.Equal(new(PointerArbitrationChange.TrackingLostCancelled, "", "hand"), arbiter.Cancel("hand", trackingLost: true));
    }

    [Fact]
    public void The_chord_must_form_within_its_window_and_then_holds_at_a_lower_pressure()
    {
        var chord = new ViewAdjustmentChordTracker(startThreshold: 0.7f, holdThreshold: 0.4f, chordWindowSeconds: 0.5, stableSeconds: 0.1);

        Assert.Equal(ViewAdjustmentChordPhase.AwaitingChord, Press(grip: 0, time: 0).Phase);
        Assert.Equal(ViewAdjustmentChordPhase.Idle, Press(grip: 1, time: 0.6).Phase);
        Assert.Equal(ViewAdjustmentChordPhase.Stabilizing, Press(grip: 1, time: 0.7).Phase);
        Assert.Equal(new(ViewAdjustmentChordPhase.Adjusting, Started: true, Ended: false), Press(grip: 1, time: 0.85));
        Assert.Equal(new(ViewAdjustmentChordPhase.Adjusting, Started: false, Ended: false), Press(grip: 0.5f, time: 5));
        Assert.Equal(new(ViewAdjustmentChordPhase.Idle, Started: false, Ended: true), Press(grip: 0.3f, time: 6));

        ViewAdjustmentChordResult Press(float grip, double time) =>
            chord.Update(trigger: 1, grip, time, eligible: true, pointerOverUi: false);
    }
}
