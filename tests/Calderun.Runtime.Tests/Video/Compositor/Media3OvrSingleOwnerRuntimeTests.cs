/*
 * Checks the component that alone owns the headset manager and the passthrough layer, the view of
 * the real room behind the video. The constructor builds a scene with one owner on a simulated
 * headset; tests then let time pass, switch the layer or the window's focus, and judge the owner
 * by its properties, its events and the log.
 */
using Calderun.Desktop.Headset;
using Calderun.Engine.Scene;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Video.Compositor;
using Calderun.Runtime.Video.Native;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.Compositor;

public sealed class Media3OvrSingleOwnerRuntimeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Media3OvrSingleOwnerRuntime owner = new();
    private readonly PassthroughLayer passthrough = new();
    private readonly SimulatedHeadset headset;

    public Media3OvrSingleOwnerRuntimeTests()
    {
        headset = new SimulatedHeadset(host);
        var node = new Node("Headset");
        // The manager and the layer join the node as the arguments are evaluated, so the owner is
        // configured before it is added itself and before the node enters the scene.
        owner.ConfigureForBuild(node.Add(new HeadsetManager()), node.Add(passthrough));
        node.Add(owner);
        host.Scene.Add(node);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_room_stays_submitted_through_start_up_suppression_and_a_request_to_switch_it_off()
    {
        host.Step();
        var changes = new List<bool>();
        owner.StartupPresentationSuppressionChanged += changes.Add;
        var video = owner.CreateExternalSurfaceLayer(Media3PresentationPurpose.Portal, 0, 0, surfaceGeneration: 1);
        video.Hidden = false;

        owner.SetStartupPresentationSuppressed(true);
        // Repeated on purpose: only a real change raises the event, so the list below holds one
        // true and one false.
        owner.SetStartupPresentationSuppressed(true);
        // Records the wish to switch off, which IsPassthroughRequested shows, while the layer
        // itself stays submitted.
        host.Run(() => owner.SetEnabledAsync(false, CancellationToken.None));
        host.Advance(1);
        Assert.True(owner.IsPassthroughSubmitted && !owner.IsPassthroughRequested);
        owner.SetStartupPresentationSuppressed(false);

        Assert.Equal([true, false], changes);
        // The video asked to be visible but is still hidden after suppression ends, and a layer
        // requested as 0 by 0 gets a texture 16 wide.
        Assert.Equal((true, 16), (video.Hidden, video.Surface!.Texture.Width));
        Assert.NotEmpty(host.Logged("action=preserve-healthy submitted=true"));
    }

    [Theory]
    [InlineData(true, "action=coordinated-owner-restart submitted=true")]
    [InlineData(false, "action=defer-not-focused submitted=false")]
    public void A_lost_layer_restarts_the_cameras_only_while_the_session_is_focused(bool focused, string outcome)
    {
        host.Advance(1);
        // Plays the lost layer: it is down when passthrough is requested, stays down for seven
        // seconds and then returns. Focus alone decides between a restart and a deferral.
        passthrough.Enabled = false;
        headset.Input.IsWindowFocused = focused;
        host.Run(() => owner.SetEnabledAsync(true, CancellationToken.None));

        host.Advance(7);
        passthrough.Enabled = true;
        host.Advance(1);

        Assert.NotEmpty(host.Logged($"reason=product-flow-enable {outcome}"));
    }

    [Fact]
    public void A_duplicate_disables_itself_and_a_second_manager_is_refused()
    {
        var duplicate = host.Scene.AddChild(new Node("Duplicate")).Add(new Media3OvrSingleOwnerRuntime());
        // Adds a second manager but no second layer, hence the counts of 2 and 1 in the refusal.
        duplicate.Node.Add(new HeadsetManager());

        Assert.False(duplicate.Enabled);
        Assert.Same(owner, Media3OvrSingleOwnerRuntime.Instance(host));
        Assert.Equal("MEDIA3_OVR_OWNER_COUNT_INVALID managers=2 passthroughs=1", Refusal());
        // With the first owner off, its absence is reported ahead of the surplus manager, and the
        // duplicate does not take its place.
        owner.Enabled = false;
        Assert.Equal("MEDIA3_OVR_SINGLE_OWNER_MISSING", Refusal());
    }

    private string Refusal() => Assert.Throws<InvalidOperationException>(() => Media3OvrSingleOwnerRuntime.RequireActive(host)).Message;
}
