/*
 * Builds the room once, in the constructor, and keeps the nodes that the refresh later shows,
 * hides and fills. The two cards come from the scenery and are moved under the room's canvas;
 * navigation buttons, a notice and the setup panel are added around them. A RoomButton registers
 * itself with the gaze controller, whereas the cards' buttons and scrollbars are registered here
 * at the end. Film presses go through OpenRoomFilm, which checks the film before playing it.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Phone.Ui;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.PersonCard;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Engine.Ui.Place;

namespace Calderun.Runtime.Phone.Cardboard.Room;

// The room's parts, and where they go.
public sealed partial class VrRoom
{
    private readonly RoomScenery scenery;
    private readonly GazeController gaze;
    private readonly RandomPlay randomPlay;
    private readonly MeshRenderer backdrop;
    private readonly RectNode root;
    /// <summary>
    /// Groups the buttons so that they can be hidden together while the setup panel is open. The
    /// notice hangs on the root instead.
    /// </summary>
    private readonly RectNode navigation;
    private readonly RoomButton previous;
    private readonly RoomButton play;
    private readonly RoomButton next;
    private readonly RoomButton random;
    private readonly TextLabel notice;
    private readonly RandomSetupPanel randomSetup;

    public VrRoom(QorvMobilePlayer shell, RoomScenery scenery, GazeController gaze, RandomPlay randomPlay)
        : base(shell)
    {
        (this.scenery, this.gaze, this.randomPlay) = (scenery, gaze, randomPlay);
        Drag = new RoomCardDrag(shell, scenery, gaze);
        shell.Surfaces.RoomPortal = (scenery.PortalPosition, scenery.PortalSize);
        backdrop = CreateBackdrop();
        root = shell.Node.AddWorldCanvas("VR room", scenery.PortalPosition);
        // The scene has already placed the cards in the world, so their pose is kept through the
        // change of parent.
        scenery.Presentation.SetParent(root, keepWorldPose: true);
        scenery.Presentation.SetActive(true);
        scenery.PersonCard.ConfigurePersonRelations(shell.Relations);
        scenery.WorksCard.SelectedDetailPresenter.EntryButtonRect.SetActive(false);

        // The phone's lists and players count a film's minutes as a clock does; the room says the same of it.
        scenery.WorksCard.CountMinutesWith(ExperienceFacts.WholeMinutesOf);

        navigation = root.AddRect(Fill(), "Person navigation");
        navigation.LocalPosition -= new Vector3(0, 0, 35);
        // Negative heights lie below the canvas's lower edge. This row ends at -0.185 and the next
        // begins at -0.198, a gap of 0.013.
        previous = AddRoomButton(Anchors(0.195f, -0.185f, 0.375f, -0.06f), ("‹  Previous", "‹  上一个人"), () => shell.Catalog.MovePerson(-1));
        play = AddRoomButton(Anchors(0.388f, -0.185f, 0.612f, -0.06f), ("Play video", "播放视频"), PlaySelected, size: 38, primary: true);
        next = AddRoomButton(Anchors(0.625f, -0.185f, 0.805f, -0.06f), ("Next  ›", "下一个人  ›"), () => shell.Catalog.MovePerson(1));
        random = AddRoomButton(Anchors(0.27f, -0.334f, 0.487f, -0.198f), "QORV Qorv", randomPlay.OpenRandomSetup);
        AddRoomButton(Anchors(0.513f, -0.334f, 0.73f, -0.198f), ("Exit VR", "退出 VR"), () => shell.Vr.ToggleCardboard(), size: 34);
        if (scenery.QorvMark is { } mark)
        {
            // Only disabled, because RoomButton still holds the label as the content of its visual
            // state. Without a mark the caption stays visible.
            random.Label.Enabled = false;
            random.AddPanel(Fill(), Color.White, name: "QORV mark").Texture = mark;
        }

        notice = root.AddVideoText(Anchors(0.13f, -0.463f, 0.87f, -0.376f), 32, CardboardKit.VrText, Alignment.Center);
        randomSetup = new RandomSetupPanel(shell, root, gaze, randomPlay);
        RegisterRoomCardButtons(scenery.PersonCard.Node);
        RegisterRoomCardButtons(scenery.WorksCard.Node);
    }

    public RoomCardDrag Drag { get; }

    private void PlaySelected() => OpenRoomFilm(scenery.WorksCard.SelectedExperience);

    /// <summary>
    /// Takes the mesh of the Story surface for its shape. It hangs on the shell's node, not on the
    /// root, so RefreshVrRoom has to switch it separately.
    /// </summary>
    private MeshRenderer CreateBackdrop()
    {
        var material = new Material(Shell.CoverShader);
        material.SetTexture("_BaseMap", scenery.Backdrop);
        material.SetColor("_BaseColor", new Color(0.62f, 0.59f, 0.56f));
        return VideoSurfaces.CreateSurface(Shell.Node, "VR180 living room", material, Shell.Surfaces.Story.Mesh);
    }

    private RoomButton AddRoomButton(Placement place, Copy caption, Action action, float size = 32, bool primary = false) =>
        navigation.AddChild(new RoomButton(gaze, place, caption, action, size, primary));

    /// <summary>
    /// Looks through the card once, so a button added to it later gets no gaze target from here.
    /// </summary>
    private void RegisterRoomCardButtons(Node card)
    {
        foreach (var button in card.GetAllInChildren<Button>())
        {
            // Relation buttons go through PressRoomRelation, which clicks them only when the
            // viewer is signed in and otherwise shows a notice.
            var needsAccount = button.Node.Get<PersonRelationButton>() is not null;
            gaze.Register(new GazeTarget(button) { Action = needsAccount ? () => PressRoomRelation(button.Click) : button.Click });
        }

        foreach (var view in card.GetAllInChildren<QorvBoundedScrollView>())
        {
            // The strip reaches 0.45 of the scrollbar's width past each side, 1.9 widths in all,
            // which makes a thin bar easier to look at. A view without a scrollbar gets none.
            if (view.Scrollbar?.Node.AddRect(Anchors(-0.45f, 0, 1.45f, 1), "Gaze scroll") is { } strip)
            {
                // The button has no action; the target is there for its Scroll, which also keeps
                // RoomCardDrag from taking it for a tap.
                gaze.Register(new GazeTarget(strip.Add(new Button())) { Scroll = view });
            }
        }
    }
}
