/*
 * Checks which events a pointer source raises as the controls of simulated devices change. The
 * constructor has the host update its input in the input phase and turns each event into a word.
 * After clears the words, applies a change, steps the host and returns the words joined, so an
 * expected string fixes both the events and their order. Start or StartTrackedController must come
 * first, for they put the source in the scene and open it to input.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Platform.Input;
using Calderun.Platform.Xr;
using Calderun.Runtime.Headset.Input.Pointers;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Input;

public sealed class PointerSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly QorvPointerSource source = new();
    private readonly List<string> events = [];

    public PointerSourceTests()
    {
        host.On(FramePhase.Input, host.Input.Update);
        source.TrackingAcquired += (_, _) => events.Add("found");
        source.TrackingLost += (_, _) => events.Add("lost");
        source.MeaningfulPointMoved += (_, _) => events.Add("moved");
        source.SelectStarted += (_, _) => events.Add("down");
        source.SelectCompleted += (_, _) => events.Add("up");
        source.ScrollRequested += (_, _, _) => events.Add("scroll");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_trigger_held_before_tracking_does_not_count_and_each_later_press_counts_once()
    {
        var controller = host.Input.Add(new XrController(InputDevice.RightHand));
        Start(QorvInputModality.Controller);

        // Tracking begins with the trigger already down. The first point counts as a move, but the
        // press does not count, and neither does its release on the next line.
        Assert.Equal("found moved", After(() => Write(true, controller.IsTracked, controller.Trigger)));
        Assert.Equal("", After(() => Write(false, controller.Trigger)));
        // The trigger's value and its button are both written, yet give one press. Letting go of
        // the button alone reports nothing while the value is still held; the release comes when
        // both are up.
        Assert.Equal("down", After(() => Write(true, controller.Trigger, controller.TriggerPressed)));
        Assert.Equal("", After(() => Write(false, controller.TriggerPressed)));
        Assert.Equal("up", After(() => Write(false, controller.Trigger)));
    }

    [Fact]
    public void The_readiness_line_names_the_controls_that_were_found()
    {
        var controller = StartTrackedController();

        Assert.Contains($"trackedValues=[{controller.IsTracked.Path}:true] press=[", source.DescribeReadiness(), StringComparison.Ordinal);
        Assert.EndsWith($"devices=[{controller.Layout}:RightHand]", source.DescribeReadiness(), StringComparison.Ordinal);
    }

    [Fact]
    public void Closing_input_under_a_held_trigger_releases_the_ray_and_reports_no_click()
    {
        var controller = StartTrackedController();
        After(() => Write(true, controller.Trigger));
        source.SetAcceptedUiPress(true);
        Assert.True(source.RayInteractor!.IsUiPressed);

        Assert.Equal("lost", After(() => source.ReconcileSystemAvailability(false)));
        source.SetAcceptedUiPress(true);
        Assert.False(source.RayInteractor.IsUiPressed || source.RayInteractor.EnableUiInteraction || source.IsActionMapEnabled);

        // The trigger is still held when input opens again, so no press is reported, nor a release
        // when it goes up.
        Assert.Equal("found moved", After(() => source.ReconcileSystemAvailability(true)));
        Assert.Equal("", After(() => Write(false, controller.Trigger)));
        // Start enabled the map once, and the reopening did so a second time.
        Assert.Equal(2, source.ActionMapEnableEpoch);
        Assert.Equal("lost", After(() => host.Input.SetConnected(controller, false)));
    }

    /// <summary>
    /// The bounds lie between 0.011 and 0.013 for the distance and between 1.1 and 1.3 degrees for
    /// the turn. In the first case both stay below and do not add up to a move; in the others one
    /// alone is enough.
    /// </summary>
    [Theory]
    [InlineData(0.011f, 1.1f, "")]
    [InlineData(0.013f, 0f, "moved")]
    [InlineData(0f, 1.3f, "moved")]
    public void A_tremble_is_no_move(float meters, float degrees, string expected)
    {
        var controller = StartTrackedController();

        Assert.Equal(expected, After(() =>
        {
            controller.PointerPosition.Write(Vector3.Right * meters);
            controller.PointerRotation.Write(Quaternion.Euler(0, degrees, 0));
        }));
        // The node follows the controller even where no move is reported.
        Assert.Equal(meters, source.Node.LocalPosition.X);
    }

    [Theory]
    [InlineData(0.39f, "")]
    [InlineData(0.4f, "scroll scroll scroll")]
    public void A_held_stick_scrolls_at_once_and_then_at_intervals(float deflection, string expected)
    {
        var controller = StartTrackedController();

        // In 20 frames the first scroll comes at once and two more follow; at 0.39 the stick
        // counts as at rest.
        Assert.Equal(expected, After(() => controller.Thumbstick.Write(new Vector2(0, deflection)), frames: 20));
    }

    [Fact]
    public void A_hand_pinches_only_when_ready_and_is_lost_during_a_system_gesture()
    {
        var aim = host.Input.Add(new AimHand(InputDevice.RightHand));
        var hand = host.Input.Add(new XrHand(InputDevice.RightHand) { TrackingState = TrackingState.Full });
        Start(QorvInputModality.Hand);
        After(() => Write(true, hand.IsTracked));

        Assert.Equal("", After(() => Write(true, hand.AimActivateValue)));
        // Let go first, so that the next line tests a pinch that begins while the hand is ready.
        After(() => Write(false, hand.AimActivateValue));
        Assert.Equal("down", After(() => Write(true, hand.AimActivateReady, hand.AimActivateValue)));

        aim.AimFlags = AimFlags.Valid | AimFlags.SystemGesture;
        Assert.Equal("lost", After(() => Write(true, aim.IsTracked)));
        // The pinch is still held when tracking returns, so no second press is reported.
        Assert.Equal("found moved", After(() => aim.AimFlags = AimFlags.Valid));
    }

    private static void Write(bool pressed, params InputControl[] controls) => Array.ForEach(controls, control => control.Write(pressed));

    private void Start(QorvInputModality modality)
    {
        source.ConfigureForAuthoring("pointer", modality, HandSide.Right, null, null, null);
        host.Scene.Add(new Node("Pointer") { new RayInteractor(), source });
        source.ReconcileSystemAvailability(true);
        source.SetInteractionActive(true);
    }

    private XrController StartTrackedController()
    {
        var controller = host.Input.Add(new XrController(InputDevice.RightHand));
        Start(QorvInputModality.Controller);
        After(() => Write(true, controller.IsTracked));
        return controller;
    }

    private string After(Action change, int frames = 2)
    {
        events.Clear();
        change();
        host.Step(frames);
        return string.Join(' ', events);
    }
}
