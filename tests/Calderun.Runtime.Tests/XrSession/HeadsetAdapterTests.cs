/*
 * Runs the headset-facing adapters in a headless host with a simulated headset: the gate that
 * tracks stable focus, passthrough and the boundary request. Time moves only when a test steps or
 * advances the host, so waits and frame counts are exact. Taking the headset off and putting it on
 * is a key press followed by steps until the session reaches the wanted state.
 */
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Compositor;
using Calderun.Platform.Xr;
using Calderun.Runtime.XrSession;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.XrSession;

public sealed class HeadsetAdapterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SimulatedHeadset headset;
    private readonly OpenXrFocusRecoveryGate gate = new();

    public HeadsetAdapterTests()
    {
        headset = new SimulatedHeadset(host);
        host.Scene.AddChild(new Node("Head") { new Camera(), gate });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Taking_the_headset_off_starts_a_new_epoch_that_needs_its_own_run_of_frames()
    {
        var stability = new List<bool>();
        var visibilityLosses = 0;
        gate.StabilityChanged += stability.Add;
        host.SessionState.Changed += change => visibilityLosses += QorvOpenXrSessionStateSignal.LostVisibility(change) ? 1 : 0;
        host.StepUntil(() => gate.IsFocusedStable);

        TakeOffOrPutOn(until: QorvOpenXrSessionState.Synchronized);
        Assert.Equal((1, 1, "session-not-focused"), (gate.FocusEpoch, visibilityLosses, gate.LastUnavailableReason));

        TakeOffOrPutOn(until: QorvOpenXrSessionState.Focused);
        // The step that brought the focus back already counted as a frame, so two fewer than
        // required leaves the run one short and the next step completes it.
        host.Step(OpenXrFocusStabilityTracker.DefaultStableFramesRequired - 2);
        Assert.False(gate.IsFocusedStable);
        host.Step();
        Assert.Equal([true, false, true], stability);
    }

    /// <summary>
    /// The loss happens while the gate is disabled and cannot follow it. Once enabled, it has to
    /// take up the session's present state and count the loss as an epoch.
    /// </summary>
    [Fact]
    public void A_gate_that_was_disabled_while_focus_was_lost_does_not_think_it_still_has_it()
    {
        host.StepUntil(() => gate.IsFocusedStable);
        gate.Enabled = false;
        Assert.Equal((false, "gate-disabled"), (gate.IsFocusedStable, gate.LastUnavailableReason));

        TakeOffOrPutOn(until: QorvOpenXrSessionState.Synchronized);
        gate.Enabled = true;
        host.Step(10);

        Assert.Equal((false, 1), (gate.IsFocusedStable, gate.FocusEpoch));
    }

    [Theory]
    [InlineData(true, "QORV_PASSTHROUGH_VISIBLE ready=true source=ar-camera-frame")]
    [InlineData(false, "QORV_PASSTHROUGH_VISIBLE ready=false recovery=continue")]
    public void Switching_passthrough_on_waits_for_the_room_but_not_for_ever(bool camerasWork, string logged)
    {
        host.Services.Get<ICompositor>().IsPassthroughEnabled = camerasWork;
        // Starts disabled, so that switching on is a real change.
        var layer = new PassthroughLayer { Enabled = false };
        var passthrough = new BehaviourPassthroughRuntime { platformPassthroughBehaviour = layer };
        host.Scene.AddChild(new Node("Passthrough") { layer, passthrough });

        var switching = passthrough.SetEnabledAsync(true, default);
        // The two advances bracket the time limit: without a camera picture the switch is still
        // waiting at 1.9 seconds and has given up by 2.1. Giving up counts as success and shows in
        // the log alone.
        host.Advance(1.9);
        Assert.Equal(camerasWork, switching.IsCompleted);
        host.Advance(0.2);

        Assert.True(switching.IsCompletedSuccessfully);
        Assert.Contains(logged, host.LogLines);
        // Switching off has no picture to wait for, so it is complete on return.
        Assert.True(passthrough.SetEnabledAsync(false, default).IsCompletedSuccessfully);
        Assert.False(layer.Enabled);
    }

    [Theory]
    [InlineData(true, BoundaryVisibility.Suppressed, "result_code=0 accepted=true")]
    [InlineData(false, BoundaryVisibility.NotSuppressed, "result_code=1000528000 accepted=false")]
    public void A_declined_boundary_request_is_only_logged(bool roomVisible, BoundaryVisibility visibility, string outcome)
    {
        host.Services.Get<ICompositor>().IsPassthroughEnabled = roomVisible;

        // Run would pass on an exception, so the declined case also shows that the request does
        // not throw.
        host.Run(() => new MetaOpenXrBoundaryVisibilityRuntime(host).RequestSuppressedAsync(true, default));

        Assert.Equal(visibility, host.Services.Get<IBoundary>().Visibility);
        Assert.Contains($"QORV_BOUNDARY_VISIBILITY_REQUEST requested_suppressed=true {outcome} recovery=continue", host.LogLines);
    }

    /// <summary>
    /// The same key takes the headset off and puts it on, so calls must alternate, and the awaited
    /// state has to fit the direction or the steps wait for the wrong thing.
    /// </summary>
    private void TakeOffOrPutOn(QorvOpenXrSessionState until)
    {
        headset.Input.Press(new KeyStroke(Key.F3));
        host.StepUntil(() => host.SessionState.Current == until);
    }
}
