/*
 * Drives the simulated headset in a headless host and checks what the engine sees through the
 * platform's session, input, tracking, display and compositor services. The constructor builds the
 * headset, an input driver and a panel scene on one host, then steps it until the session has
 * focus, so tests start from a running session. Input comes through the driver or is queued
 * straight on the headset, and much of the state changes only when the host steps, so the place of
 * a step between a change and its assertion matters. Story tests compose a frame themselves to
 * learn which part of the video is in view.
 */
using System.Numerics;
using Calderun.Core.Application.Geometry;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Platform.Input;
using Calderun.Platform.Xr;
using Calderun.Runtime.Video;
using Calderun.Testing;
using static Calderun.Platform.Xr.XrSessionState;

namespace Calderun.Desktop.Tests.Headset;

public sealed class SimulatedHeadsetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SimulatedHeadset headset;
    private readonly DeviceDriver user;
    private readonly PanelScene scene;
    private readonly List<XrSessionState> states = [];

    public SimulatedHeadsetTests()
    {
        headset = new SimulatedHeadset(host);
        user = new DeviceDriver(host, headset);
        scene = new PanelScene(host);
        // Subscribed before the steps below, so that the recorded states begin with Idle.
        host.Services.Get<IXrSession>().StateChanged += (_, state) => states.Add(state);
        host.Step(10);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_session_follows_the_window_the_head_and_the_pause()
    {
        var device = host.Services.Get<IHeadset>();
        Assert.Equal([Idle, Ready, Synchronized, Visible, Focused], states);

        // Losing the window's focus takes away input but not the picture, so the session falls
        // back to Visible and no further.
        headset.Input.IsWindowFocused = false;
        host.Step(5);
        Assert.Equal((Visible, false, false), (states[^1], device.HasInputFocus, host.IsFocused));

        headset.Input.IsWindowFocused = true;
        // F3 toggles whether the user is present; without a user the session drops to
        // Synchronized, and the second press brings it back to Focused.
        user.Press(Key.F3);
        Assert.Equal((Synchronized, false), (states[^1], device.IsUserPresent));

        user.Press(Key.F3);
        Assert.Equal((Focused, true, true), (states[^1], device.IsUserPresent, host.IsFocused));

        user.Press(Key.F4);
        Assert.Equal((Synchronized, true), (states[^1], host.IsPaused));
    }

    [Fact]
    public void A_still_frame_on_the_headset_allocates_nothing()
    {
        // Work begun while the scene was built may still finish on the pool and hand its result to a frame, once, on a busy
        // machine; a frame that allocates every time never gives thirty quiet ones in a row.
        var (frames, quietFrames) = (0, 0);
        // Ends at thirty quiet frames in a row or gives up after 600; one allocating frame sets
        // the count back to zero.
        for (; frames < 600 && quietFrames < 30; frames++)
        {
            // The counter covers this thread alone, so work running on the pool meanwhile does not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            quietFrames = GC.GetAllocatedBytesForCurrentThread() == before ? quietFrames + 1 : 0;
        }

        Assert.Equal(30, quietFrames);
    }

    [Fact]
    public void The_panel_works_without_a_window_even_from_behind_the_viewer()
    {
        scene.Panel.LocalPosition = new Vector3(-1, 2, -2);

        user.Click(scene.Button);
        user.Click(scene.Field);
        user.Type("你好 there");
        // Takes the last "e" of "there", which leaves "ther".
        user.Press(Key.Backspace);
        user.Hover(scene.List.Node);
        user.Drag(MouseButtons.Left, new Vector2(0, 60));

        Assert.Equal((1, "你好 ther"), (scene.Clicks, scene.Field.Text));
        Assert.True(scene.List.Offset > 0);
    }

    [Fact]
    public void Characters_and_keys_queued_within_one_frame_reach_the_field_in_order()
    {
        user.Click(scene.Field);
        foreach (var character in "Every letter of a long line, 你好 too, arrives!x")
        {
            // No step runs inside the loop, so the whole line waits in the queue together.
            headset.Input.Type(character.ToString());
        }

        // Backspace should take the final "x", and Home should put the later ">" in front; input
        // lost or handled out of order would change the text.
        headset.Input.Press(new KeyStroke(Key.Backspace));
        headset.Input.Press(new KeyStroke(Key.Home));
        user.Type(">");

        Assert.Equal(">Every letter of a long line, 你好 too, arrives!", scene.Field.Text);
    }

    [Fact]
    public void A_press_that_loses_its_pointer_is_no_click()
    {
        user.Hover(scene.Button.Node);
        user.Hold(MouseButtons.Left);
        // The user leaves with the button held and it is released while they are away, so the
        // button under the pointer sees a press without its release. Coming back must not complete
        // the click.
        user.Press(Key.F3);
        user.Hold(MouseButtons.None);
        user.Press(Key.F3);

        Assert.Equal(0, scene.Clicks);
    }

    [Fact]
    public void Keys_go_to_the_system_keyboard_while_it_is_open_and_to_the_controller_otherwise()
    {
        var backs = 0;
        Bind(ActionKind.Button, "secondaryButton").Performed += _ => backs++;
        // The field holds the focus, yet the text typed below has to reach the open keyboard.
        scene.Field.Focus();
        var keyboard = host.Services.Get<ISystemKeyboard>().Open("", "", 0);

        user.Type("draft");
        Assert.Equal(("draft", KeyboardStatus.Visible), (keyboard.Text, keyboard.Status));
        // This Escape closes the keyboard and is used up by that, so the back action is not
        // performed.
        user.Press(Key.Escape);
        Assert.Equal((KeyboardStatus.Canceled, 0), (keyboard.Status, backs));

        // Queued without a step of its own, then followed by another: both presses must be
        // counted, not merged into one.
        headset.Input.Press(new KeyStroke(Key.Escape));
        user.Press(Key.Escape);
        Assert.Equal(2, backs);
    }

    [Fact]
    public void The_wheel_flicks_the_stick_and_the_middle_button_holds_trigger_and_grip()
    {
        var stick = Bind(ActionKind.Value, "primary2DAxis");
        var (trigger, grip) = (Bind(ActionKind.Value, "trigger"), Bind(ActionKind.Value, "grip"));

        user.TurnWheel(-1);
        Assert.Equal(-Vector2.UnitY, stick.ReadVector2());
        // A wheel notch deflects the stick for a short while; after 0.2 seconds of host time it is
        // back at rest.
        host.Advance(0.2);
        user.Hold(MouseButtons.Middle);
        Assert.Equal((Vector2.Zero, 1f, 1f), (stick.ReadVector2(), trigger.ReadFloat(), grip.ReadFloat()));

        // The middle button is still held, so the zero comes from the disabled map.
        grip.Map.Disable();
        Assert.Equal(0, grip.ReadFloat());
    }

    [Fact]
    public void The_camera_is_stereo_though_one_eye_is_shown_and_recentring_moves_the_origin()
    {
        var (camera, updates) = (host.MainCamera!, 0);
        host.Services.Get<IXrTracking>().OriginUpdated += () => updates++;
        // Dividing by the degrees per pixel turns an angle into a drag distance; 90 degrees to the
        // right makes the head face along positive X.
        user.Drag(MouseButtons.Right, new Vector2(90 / headset.DegreesPerPixel, 0));

        var ahead = new Vector4(1, Rig.EyeHeight, 0, 1);
        // The vector is multiplied from the left, so the view matrix comes before the projection.
        var clip = Enum.GetValues<Eye>()
            .Select(eye => Vector4.Transform(ahead, camera.GetStereoViewMatrix(eye) * camera.GetStereoProjectionMatrix(eye)))
            .ToArray();
        // W holds the distance in front of the eye, here one unit. As the eyes sit on either side
        // of the head, a point straight ahead appears right of centre in one and equally far left
        // in the other.
        Assert.Equal(1, clip[0].W, 0.001);
        Assert.InRange(clip[0].X, 0.01, 0.1);
        Assert.Equal(-clip[0].X, clip[1].X, 0.001);

        user.Press(Key.F2);
        Assert.Equal((1, Quaternion.Identity), (updates, camera.Node.Rotation));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_story_converts_only_what_the_head_sees_of_its_left_eye_and_all_of_it_when_the_head_sees_none(bool isLayer)
    {
        var video = isLayer ? StoryLayer() : StoryMesh();
        Rect Shown()
        {
            // The shown region is worked out while a frame is composed, so it has to be read after
            // this call.
            headset.Compose(new Frame());
            return video.ShownRegion;
        }

        var ahead = Shown();
        // The left eye's picture fills the left half of the texture, from 0 to 0.5, so looking
        // straight ahead centres on 0.25.
        Assert.Equal(0.25f, ahead.Center.X, 0.01f);
        Assert.Equal(0.5f, ahead.Center.Y, 0.01f);
        Assert.InRange(ahead.Width, 0.25f, 0.45f);
        Assert.InRange(ahead.Height, 0.35f, 0.7f);

        user.Drag(MouseButtons.Right, new Vector2(60 / headset.DegreesPerPixel, 0));
        var right = Shown();
        // Looking right runs into the edge of the left eye's half: the region stops at 0.5 and
        // does not reach into the other eye's picture.
        Assert.Equal(0.5f, right.XMax, 0.001f);
        Assert.InRange(right.XMin, ahead.XMin + 0.1f, 0.45f);

        // Drags add up, so -60 undoes the turn before and leaves the head looking 40 degrees up.
        user.Drag(MouseButtons.Right, new Vector2(-60 / headset.DegreesPerPixel, 40 / headset.DegreesPerPixel));
        var up = Shown();
        Assert.True(Vector3.Transform(Vector3.Forward, host.MainCamera!.Node.Rotation).Y > 0.5f);
        Assert.InRange(up.YMax, 0.9f, 1);
        Assert.InRange(up.YMin, ahead.YMin + 0.15f, 0.7f);

        // Levels the head and turns it away from the front hemisphere. Nothing of the video is in
        // view, and the whole left half is expected instead of an empty region.
        user.Drag(MouseButtons.Right, new Vector2(180 / headset.DegreesPerPixel, -40 / headset.DegreesPerPixel));
        Assert.Equal(new Rect(0, 0, 0.5f, 1), Shown());
    }

    private RenderTexture StoryLayer()
    {
        // The middle half of a full turn, which is the front 180 degrees, serves as the target for
        // both eyes.
        var front = new Rect(0.25f, 0, 0.5f, 1);
        var layer = host.Scene.AddChild(new Node("Story layer")).Add(new CompositorLayer
        {
            Shape = LayerShape.Equirect,
            IsExternalSurface = true,
            Rects = new LayerRects(new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1), front, front),
        });
        // The layer gets its surface in a step, so the texture cannot be read before it.
        host.Step();
        return layer.Surface!.Texture;
    }

    private RenderTexture StoryMesh()
    {
        var hemisphere = Vr180HemisphereGeometry.Build(horizontalSegments: 48, verticalSegments: 48, radius: 50).ToMesh("Story");
        var texture = new RenderTexture("Story video", 64, 32);
        // Raised to eye height so that the head is at the centre of the hemisphere, which lets the
        // mesh and the layer meet the same expectations.
        host.Scene.AddChild(new Node("Story mesh") { LocalPosition = Vector3.Up * Rig.EyeHeight })
            .Add(new MeshRenderer(hemisphere) { SideBySideVideo = texture });
        return texture;
    }

    [Fact]
    public void A_supported_refresh_rate_becomes_the_frame_cap()
    {
        var display = host.Services.Get<IXrDisplay>();

        Assert.True(display.TryRequestRefreshRate(120));
        Assert.False(display.TryRequestRefreshRate(144));
        host.Step();

        // The refused 144 leaves the accepted 120 in force, both as the display's rate and as the
        // frame cap.
        Assert.Equal((120f, 120f), (display.RefreshRate, host.Screen.TargetFrameRate));
    }

    [Fact]
    public void A_layer_reports_its_id_surface_and_visibility_only_once_they_are_true()
    {
        var layer = host.Scene.AddChild(new Node("Video")).Add(new CompositorLayer { IsExternalSurface = true, Hidden = true });
        Assert.Equal((0, null), (layer.LayerId, layer.Surface));

        host.Step();
        var surface = layer.Surface!;
        // A hidden layer already has an id and a surface, but is not visible.
        Assert.Equal((true, false), (layer.LayerId > 0, layer.IsVisible));

        layer.Hidden = false;
        // Clearing Hidden shows nothing until the next step has run.
        Assert.False(layer.IsVisible);
        host.Step();
        Assert.True(layer.IsVisible);

        user.Press(Key.F3);
        Assert.False(layer.IsVisible);

        layer.Enabled = false;
        // Disabling takes effect without a step: the id returns to 0 and the surface, kept in a
        // local for this check, is released.
        Assert.Equal((0, true), (layer.LayerId, surface.IsReleased));
    }

    [Fact]
    public void Passthrough_is_submitted_only_while_the_cameras_run_and_resumes_with_them()
    {
        var (passthrough, compositor) = (host.Scene.FindFirst<PassthroughLayer>()!, host.Services.Get<ICompositor>());
        var (frames, resumes) = (0, 0);
        passthrough.FrameReceived += () => frames++;
        passthrough.Resumed += _ => resumes++;

        compositor.IsPassthroughEnabled = false;
        host.Step(2);
        Assert.Equal((false, 0, 0), (passthrough.Proxy!.IsSubmitted, passthrough.Proxy.LayerId, frames));
        // Hiding the boundary is refused while passthrough is off.
        Assert.Equal(IBoundary.SuppressionNotAllowed, host.Services.Get<IBoundary>().RequestVisibility(BoundaryVisibility.Suppressed));

        compositor.IsPassthroughEnabled = true;
        host.Step(2);
        // Two steps bring two camera frames but a single resume.
        Assert.Equal((true, 2, 1), (passthrough.Proxy.IsSubmitted, frames, resumes));
    }

    [Fact]
    public void A_canvas_with_manual_redraw_keeps_its_picture_until_it_is_told()
    {
        var overlay = scene.Panel.Add(new OverlayCanvas { ManualRedraw = true });
        host.Step();
        // The version tells whether the picture was drawn again, without comparing its contents.
        var version = overlay.Capture[0].DrawList.Version;
        Assert.Equal((true, 2048, 1536), (overlay.Layer!.IsSubmitted, overlay.Layer.Texture!.Width, overlay.Layer.Texture.Height));

        scene.Panel.Get<Image>()!.Color = Color.White;
        host.Step();
        // The colour has changed and a frame has passed, but without the dirty mark the old
        // drawing stays.
        Assert.Equal(version, overlay.Capture[0].DrawList.Version);

        overlay.SetFrameDirty();
        host.Step();
        Assert.Equal(Color.White, (Color)overlay.Capture[0].DrawList.Vertices[0].Color);

        overlay.OverlayEnabled = false;
        // Switching the overlay off withdraws its layer at once and shows the imposter in its
        // place.
        Assert.Equal((false, true), (overlay.Layer.IsSubmitted, overlay.ShowsImposter));
    }

    private InputAction Bind(ActionKind kind, string control)
    {
        // A map of its own for a control lets a test disable one action and leave the others
        // running. The map must be enabled before its action reads input.
        var map = host.Input.CreateMap(control);
        var action = map.AddAction(control, kind, $"<XRController>{{RightHand}}/{control}");
        map.Enable();
        return action;
    }
}
