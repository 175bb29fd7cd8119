/*
 * Drives the headset shell with simulated mouse, keyboard and controller input and checks which
 * button, list or panel answers. Each test makes its own Headset in a using declaration, so no
 * state passes from one test to the next; the recovery test constructs and launches it in two
 * steps, because its fault has to be in place first. Input goes in through app.User or through a
 * device's own controls, frames then run in Step, Advance or Until, and the outcome is read from
 * the router, the cursor or a counter that a callback raises.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Platform.Compositor;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Scenes.Kit;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Input;

public sealed class PointerTests
{
    [Theory]
    [InlineData(PointerKind.RightController, "right-controller")]
    [InlineData(PointerKind.LeftController, "left-controller")]
    [InlineData(PointerKind.RightHand, "right-hand")]
    [InlineData(PointerKind.LeftHand, "left-hand")]
    public void A_click_hits_the_button_under_the_mouse_after_turning_zooming_and_resizing(PointerKind pointer, string sourceId)
    {
        using var app = Headset.Start();
        app.TakeUp(pointer);
        var steps = 0;
        app.Scene.Home.Chrome.NextPersonRequested += () => steps++;
        // The changes add up: the last click is made with the view turned, zoomed and resized all
        // at once.
        Action[] changes =
        [
            () => app.User.Drag(MouseButtons.Right, new Vector2(120, -60)),
            () => app.User.TurnWheel(3, control: true),
            () => app.Host.Screen.Resize(900, 700),
        ];

        foreach (var change in changes)
        {
            change();
            var before = app.CurrentPerson;
            // An aim well away from the middle of the button turns an error in the mapping from
            // mouse to ray into a miss, which an aim at the middle could hide.
            app.User.Click(app.Scene.Home.Navigation.Next, fraction: new Vector2(0.9f, 0.2f));
            // The change of person is awaited first, since the state from before the click could
            // already satisfy UntilHome.
            app.Until(() => app.CurrentPerson != before);
            app.UntilHome();
        }

        app.User.Hover(app.Scene.Home.Navigation.Next);
        // Three changes must give exactly three steps, so a click that is lost or counted twice
        // fails here as well as one from the wrong source.
        Assert.Equal((changes.Length, sourceId), (steps, app.Scene.Input.Router.ActiveSourceId));
    }

    [Fact]
    public void A_press_keeps_the_pointer_from_the_other_controller_until_it_ends()
    {
        using var app = Headset.Start();
        var (router, clicks) = (app.Scene.Input.Router, 0);
        // Connected before the press, but tracked only from the write further down, so it becomes
        // a rival while the right controller's button is held.
        var left = app.Host.Input.Add(new XrController(InputDevice.LeftHand));
        app.User.Hover(app.AddButton(() => clicks++));
        app.Host.Advance(0.2);

        app.User.Hold(MouseButtons.Left);
        left.IsTracked.Write(true);
        app.Host.Step(2);
        left.Trigger.Write(true);
        app.Host.Advance(0.2);
        // The left controller is tracked and its trigger is down by now, yet the press that began
        // first still owns the pointer.
        Assert.Equal("right-controller", router.ActiveSourceId);

        app.User.Hold(MouseButtons.None);
        left.PointerPosition.Write(Vector3.Up);
        app.Host.Step(2);
        // The left trigger is still held when the mouse button is let go, so the count of 1 is the
        // right controller's click alone; the takeover itself clicks nothing.
        Assert.Equal((1, "left-controller"), (clicks, router.ActiveSourceId));
        Assert.Equal(new HapticImpulse(0.18f, 0.045f), app.Device.LastHaptic);
        Assert.Single(router.PointerSources, source => source.LineVisual!.Enabled);
    }

    [Theory]
    [InlineData(Key.F3)]
    [InlineData(Key.F4)]
    public void Taking_the_headset_off_or_pausing_drops_a_held_press_and_input_comes_back(Key interruption)
    {
        using var app = Headset.Start();
        var clicks = 0;
        var button = app.AddButton(() => clicks++);
        app.User.Hover(button);
        app.User.Hold(MouseButtons.Left);

        app.User.Press(interruption);
        Assert.False(app.TakesInput || app.Scene.Input.Coordinator.LastOverviewInteractive);
        // The same key ends what it began, so this second press resumes the shell.
        app.User.Press(interruption);
        app.UntilHome();
        app.Host.Step(2);
        app.User.Hold(MouseButtons.None);
        // The mouse button was down through the whole interruption and is let go only now; that
        // release must not complete the press begun before it.
        Assert.Equal(0, clicks);

        app.User.Click(button);
        app.User.Press(Key.Enter);
        // One click comes from the mouse and one from Enter, which shows that both ways in work
        // again.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_stick_scrolls_the_list_under_the_pointer_even_where_it_has_no_button()
    {
        using var app = Headset.Start();
        var list = new ScrollList("List", Place.Size(100, 300));
        list.Content.Add(new RectNode("Row", Place.Size(100, 2000)) { new Image(Palette.Accent) });
        var panel = app.AddButton(() => { });
        // With its button disabled the panel offers nothing to click, so the pointer has to find
        // the list by itself.
        panel.Get<Button>()!.Enabled = false;
        panel.Add(list);
        // Content 2000 high in a view of 300 leaves 1700 to scroll, so the offset of 96 expected
        // from one notch is not cut short by the end of the list.
        list.View.SetContentHeight(2000, resetToTop: true);
        app.User.Hover(panel);

        app.User.TurnWheel(-1);

        Assert.Equal(96, list.View.ScrollView!.Offset, 0.1f);
    }

    [Fact]
    public void Behind_the_recovery_panel_nothing_answers()
    {
        using var app = new Headset();
        // Set before Launch so that the first requests already meet it; int.MaxValue keeps it up
        // until Lift.
        var outage = app.Backend.Faults.Status("/v1/", 400, "BAD_REQUEST", times: int.MaxValue);
        app.Launch();
        app.Scene.Startup.Destroy();
        // TakesInput is awaited too, so that the zero below is the panel's doing and not that of a
        // shell which takes no input at all.
        app.Until(() => app.Scene.Input.Router.RecoveryPanelVisible && app.TakesInput);
        var clicks = 0;
        var outside = app.AddButton(() => clicks++);

        app.User.Click(outside);
        app.User.Press(Key.Enter);
        app.PressBack();
        Assert.Equal(0, clicks);

        outside.Destroy();
        outage.Lift();
        app.Click("Recovery Panel/Retry");
        app.UntilHome();
    }

    [Fact]
    public void A_click_into_a_story_asks_for_the_player_and_back_closes_a_panel_before_it_leaves()
    {
        using var app = Headset.Start();
        var (router, toggles) = (app.Scene.Input.Router, 0);
        router.StoryPrimaryRequested += _ => toggles++;
        app.User.MoveTo(app.Sky);
        app.User.Click();
        Assert.Equal(0, toggles);

        app.PlayFirstStory();
        app.User.Click();
        app.User.Press(Key.Enter);
        Assert.Equal(2, toggles);

        var (modal, comments) = (new OpenPanel(), new OpenPanel());
        router.AttachLevel1ModalController(modal);
        router.AttachCommunityPanel(comments);
        app.User.Click();
        app.PressBack();
        // The click adds no third toggle while a panel is open, and one back closes one panel: the
        // modal first, the comments still open.
        Assert.Equal((2, false, true), (toggles, modal.IsOpen, comments.IsOpen));
        app.PressBack();
        Assert.Equal((false, AppState.StoryPlaying), (comments.IsOpen, app.Bootstrap.State));
        app.PressBack();
        // Both panels now return false from TryHandleBack, so the third back reaches the story and
        // leaves it.
        Assert.NotEqual(AppState.StoryPlaying, app.Bootstrap.State);
        app.UntilHome();
        Assert.Equal(TinyLibrary.FirstPerson, app.CurrentPerson.id);
    }

    [Fact]
    public void The_cursor_is_a_layer_only_over_a_panel_that_is_one()
    {
        using var app = Headset.Start();
        var cursor = app.Scene.Input.Cursor;
        var panel = app.AddButton(() => { });
        app.User.Hover(panel, new Vector2(0.75f, 0.5f));
        app.Host.Step(3);
        Assert.False(cursor.SubmissionConfirmed);

        var layer = new Media3VovuriCompositorPanelLayer();
        layer.ConfigureForBuild(VovuriCompositorPanelKind.CatalogBrowse, null, panel.Add(new OverlayCanvas()), null, 0, null);
        panel.Add(layer);
        app.Until(() => cursor.SubmissionConfirmed);
        var overlay = cursor.Node.GetInChildren<CompositorLayer>()!;
        // The hover at 0.75 lies a quarter of the width to the right of the middle, which is 25 in
        // the panel's own units, give or take 1.
        Assert.Equal(25, panel.InverseTransformPoint(overlay.Node.Position).X, 1f);
        Assert.True(overlay.CompositionDepth < layer.OverlayCanvas!.Layer!.CompositionDepth);

        app.User.MoveTo(app.Sky);
        Assert.False(cursor.SubmissionConfirmed);
    }

    /// <summary>
    /// Starts open and answers true to the first back only; the false after that lets a later back
    /// go on to whatever comes next.
    /// </summary>
    private sealed class OpenPanel : Calderun.Runtime.Headset.Input.IDismissiblePanel
    {
        public bool IsOpen { get; private set; } = true;

        public bool TryHandleBack()
        {
            var wasOpen = IsOpen;
            IsOpen = false;
            return wasOpen;
        }
    }
}
