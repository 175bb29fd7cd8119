/*
 * Assembles the player inside a story and wires its controllers together. The canvas and the
 * comments sheet are placed under the encounter's root, while playback, presenter and comments
 * controller are added to this node. Objects that others need early, such as Visibility, Playback
 * and Envelope, are created by initializers and configured later, once what they depend on exists.
 * The constructor's order therefore matters: glass, canvas, playback, comments, presenter, then
 * the seek handle, visibility and portal viewing. The input router is told of the finished
 * controllers last.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Ui.Player;
using Calderun.Runtime.Headset.Ui.Player.Capture;
using Calderun.Runtime.Headset.Ui.Player.Comments;
using Calderun.Runtime.Headset.Ui.Player.Status;
using Calderun.Runtime.Headset.Ui.Player.Viewing;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Player;

/// <summary>
/// What the viewer handles inside a story: the player's glass, the comments and the playback status. They stand in the
/// encounter; this node carries the controllers that must outlast a recentring.
/// </summary>
public sealed class PlayerPanel : Node
{
    /// <summary>Portal viewing moves the canvas left and down for its setup sheet, which then stands before the portal.</summary>
    private static readonly Vector3 CanvasPosition = new(-0.06f, 0.31f, 1.2f);

    /// <summary>On the canvas: in the middle of the view again, and low enough to leave the subtitles free.</summary>
    private static readonly Vector2 GlassPosition = new(60, -870);

    /// <summary>
    /// At the same 1.2 forward as the player's canvas, but centred sideways, where the canvas is
    /// shifted by -0.06.
    /// </summary>
    private static readonly Vector3 CommentsPosition = new(0, 0.07f, 1.2f);

    /// <param name="scene">With its story, modal and input already built.</param>
    public PlayerPanel(HeadsetScene scene)
        : base("Player")
    {
        var (encounter, services, router) = (scene.Encounter, scene.Services, scene.Input.Router);
        // Has to come before AddCanvas, which puts the glass into the canvas and hands it to the
        // envelope.
        Glass = new PlayerGlass(GlassPosition, Visibility);
        UiLayer = AddCanvas(encounter);
        Add(new Media3VovuriPlayerUiClarity()).ConfigureForBuild(UiLayer);
        Add(Playback).ConfigureForAuthoring(scene.Bootstrap, scene.Story.Runtime);

        // Attached to the encounter's root and not to this node, so the sheet belongs to the
        // encounter's space while its controller, added next, stays here.
        var sheet = encounter.Root.AddChild(new CommentsSheet { LocalPosition = CommentsPosition });
        Comments = Add(
            new QuestCommunityPanel(services.Community, services.Account, scene.Modal.Controller, Playback, Visibility, sheet.View));
        // Needs the glass's controls and the comments controller, so both are built first.
        Presenter = Add(new PlayerUiPresenter(scene.Bootstrap, Playback, Visibility, Glass.Controls)
        {
            SubtitleRuntime = scene.Story.Subtitles,
            CommunityRuntime = services.Community,
            CommunityPanel = Comments,
        });
        // Closes a circle: the handle sits in the glass, the presenter is built from the glass's
        // controls, and the handle needs the presenter. It can be configured only now.
        Glass.SeekHandle.ConfigureForAuthoring(Glass.Controls.Timeline, Presenter);
        // Visibility was passed to the glass, the layer, the comments and the presenter before
        // this point. They hold the reference from then on, but its own dependencies, the
        // presenter and the canvas among them, are complete only here.
        Visibility.ConfigureForAuthoring(
            scene.Bootstrap,
            scene.Rig.FocusGate,
            router,
            Playback,
            Presenter,
            scene.Rig.Camera,
            visualRoot: UiLayer.ProductCanvas.Node,
            storyReferenceRoot: encounter.Root);
        Visibility.AttachEncounterSpatialAuthority(encounter.Authority);
        Status.AttachEncounterSpatialAuthority(encounter.Authority);
        // Must follow AddCanvas, which gives Visibility the node that the portal panel is added
        // to.
        PortalViewing = AddPortalViewing(scene);

        router.AttachCommunityPanel(Comments);
        router.AttachPortalSetup(PortalViewing);
        router.AttachPlaybackRecoveryControls(Presenter);
        router.AttachPlaybackRecoveryControls(Status);
        router.AttachPlaybackRecoveryControls(PortalViewing);
    }

    public PlayerGlass Glass { get; }

    /// <summary>
    /// Shared by the capture node in AddCanvas and by the portal viewing panel, so both work with
    /// the same instance.
    /// </summary>
    public PlayerUiCaptureEnvelope Envelope { get; } = new();

    public PlayerUiVisibilityController Visibility { get; } = new();

    public Media3OvrPlayerUiLayer UiLayer { get; }

    public PlayerPlaybackController Playback { get; } = new();

    public PlayerUiPresenter Presenter { get; }

    public QuestCommunityPanel Comments { get; }

    public PortalViewingPanel PortalViewing { get; }

    /// <summary>Belongs on the bootstrap's node.</summary>
    public ProgressivePlaybackStatusView Status { get; } = new();

    /// <summary>
    /// Puts the setup sheet and the control bar into the player's glass, both hidden, and creates
    /// the panel that is given their views. The panel joins Visibility's node in the encounter,
    /// whereas the entry, which links the home navigation's button to it, is added to this node.
    /// </summary>
    private PortalViewingPanel AddPortalViewing(HeadsetScene scene)
    {
        var (sheet, bar) = (Glass.AddChild(new PortalSetupSheet().Hidden()), Glass.AddChild(new PortalControlBar().Hidden()));
        var panel = Visibility.Node.Add(new PortalViewingPanel(scene.Bootstrap, scene.PortalViewing, Visibility, sheet.View, bar.View)
        {
            Envelope = Envelope,
            Layout = scene.Encounter.Layout,
            Modal = scene.Modal.Controller,
            Overview = scene.Home.Visibility,
            Relations = scene.Services.Relations,
        });
        Add(new PortalViewingEntry(scene.Home.Navigation.PortalViewing.Button, scene.PortalViewing, panel));
        return panel;
    }

    /// <summary>
    /// Builds the hidden player canvas with two siblings, the glass and the capture node, and
    /// returns the layer that ties them to Visibility. The capture node has its own canvas,
    /// raycaster and overlay, which are picked out here because the layer and the redraw component
    /// need them.
    /// </summary>
    private Media3OvrPlayerUiLayer AddCanvas(EncounterSpace encounter)
    {
        var canvas = new RectNode("Player Canvas", Place.Size(1200, 650))
        {
            new Canvas { SortingOrder = 60 }.As(out var product),
            Glass,
            new RectNode("Player Capture")
            {
                Envelope,
                new Canvas().As(out var content),
                new GraphicRaycaster().As(out var raycaster),
                new OverlayCanvas().As(out var overlay),
                new PlayerUiCaptureRedraw(Visibility, overlay, content),
            }.As(out var capture),
        }.Hidden();
        (canvas.LocalPosition, canvas.LocalScale) = (CanvasPosition, new Vector3(Metrics.MetersPerPixel));
        // Comes after the initializer because the envelope needs the canvas, and the canvas's tree
        // already contains the envelope.
        Envelope.ConfigureForBuild(canvas, Glass, capture);

        var layer = new Media3OvrPlayerUiLayer(Visibility, product, overlay, raycaster);
        // Visibility gets its node here, so code that reads Visibility.Node has to run later.
        encounter.Root.Add(new Node("Player UI") { Visibility, layer, canvas });
        encounter.PinPlayerCanvas(canvas);
        return layer;
    }
}
