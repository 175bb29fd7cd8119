/*
 * Checks when the navigation buttons and the exit control are shown, usable and in place. The
 * constructor wires the chrome to its buttons and to a camera on a turned head, then adds
 * everything to a headless scene. Tests apply application states to the chrome, and step the host
 * where the exit control needs time to appear.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Scenes.Kit;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

public sealed class InteractionChromeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly QorvInteractionChrome chrome = new();
    private readonly GlassButton next = new("Next");
    private readonly GlassButton exit = new("Exit");

    public InteractionChromeTests()
    {
        var navigation = new Node("Navigation") { new GlassButton("Previous").As(out var previous), next };
        var head = new Node("Head") { new Camera().As(out var camera) };
        // The head looks along +X, so a control placed along the world's default forward would
        // miss the expected position.
        head.Rotation = Quaternion.LookRotation(Vector3.Right);
        chrome.ConfigureForAuthoring(navigation, previous.Button, next.Button, exit, exit.Button, camera, targetPitchDegrees: -30);
        host.Scene.Add(new Node("Stage") { head, new Node("Chrome") { chrome, navigation, exit } });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Blocked_navigation_stays_blocked_when_it_is_shown_again()
    {
        chrome.SetNavigationInteractionBlocked(true);
        chrome.ReconcileState(AppState.PersonActive, overviewInteractive: false, inputAvailable: true);
        Assert.False(chrome.NavigationVisible);

        chrome.ApplyState(AppState.PersonActive);
        // Showing the navigation again must not lift the block; only the explicit call below does.
        Assert.Equal((true, false), (chrome.NavigationVisible, next.Button.Interactable));

        chrome.SetNavigationInteractionBlocked(false);
        Assert.True(next.Button.Interactable);
    }

    [Fact]
    public void The_exit_control_appears_below_the_gaze_unless_the_story_is_left_first()
    {
        host.Step();
        chrome.ApplyState(AppState.StoryPlaying);
        chrome.ApplyState(AppState.TransitionToPerson);
        host.Step(5);
        // Leaving the story must cancel the pending appearance, or the control would turn up after
        // the story has ended.
        Assert.False(exit.ActiveSelf);

        chrome.ApplyState(AppState.StoryPlaying);
        Assert.False(exit.ActiveSelf);
        host.StepUntil(() => exit.ActiveSelf);
        // A pitch of -30 degrees at distance 1 along +X gives cos 30 = 0.866 across and -sin 30 =
        // -0.5 in height.
        Assert.Equal(0, Vector3.Distance(new Vector3(0.866f, -0.5f, 0), chrome.Node.Position), 0.001f);
    }
}
