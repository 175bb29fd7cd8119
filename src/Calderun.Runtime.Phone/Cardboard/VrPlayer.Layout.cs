/*
 * Builds the glass panel of film controls that lies below the picture, and registers its controls
 * with the gaze controller, so that looking at them works them. The constructor fixes places,
 * captions and actions once. What changes later, such as texts, availability and which controls
 * show, is set by the class's refresh methods through the fields kept here. Ordinary controls pass
 * through AddVrControl, which gives them their colors and their gaze target; the seek bar
 * registers its own target, because it also follows where along it the gaze lies.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Domain;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Cardboard.CardboardKit;

namespace Calderun.Runtime.Phone.Cardboard;

// The panel's parts, and where they go.
public sealed partial class VrPlayer
{
    private const float CornerRadius = 29;
    private const float IconSize = 39;
    /// <summary>
    /// Handed to Recenter alone; the other controls made by AddVrControl keep
    /// GazeTarget.UsualDwellSeconds.
    /// </summary>
    private const float RecenterDwellSeconds = 0.35f;

    private static readonly Color GlassFill = new(0.285f, 0.25f, 0.225f, 0.5f);

    private readonly GazeController gaze;
    /// <summary>
    /// Stays apart from the panel that fills it: hiding switches off only the panel, so the gaze
    /// can still be tested against this rectangle and bring the panel back.
    /// </summary>
    private readonly RectNode region;
    private readonly RectNode panel;
    private readonly TextLabel title;
    private readonly TextLabel status;
    private readonly TextLabel elapsed;
    private readonly TextLabel duration;
    private readonly ActionTarget seek;
    private readonly RectNode progress;
    private readonly Image thumb;
    private readonly ActionTarget like;
    private readonly ActionTarget save;
    private readonly Skip previous;
    private readonly ActionTarget continueFilm;
    private readonly ActionTarget play;
    private readonly Skip next;
    private readonly ActionTarget captions;

    public VrPlayer(QorvMobilePlayer shell, Node parent, GazeController gaze)
        : base(shell)
    {
        this.gaze = gaze;
        region = parent.AddRect(Anchors(0.045f, -0.39f, 0.955f, 0.04f), "VR player gaze region");
        panel = region.AddGlass(Fill(), "VR player", GlassFill, RoomOutline.WithAlpha(0.6f), CornerRadius);

        // The glass alone is too clear to read from before a bright film.
        panel.AddPanel(Fill(OutlineWidth), Color.Black.WithAlpha(0.5f), CornerRadius - OutlineWidth, "Shade");
        title = panel.AddVideoText(Anchors(0.05f, 0.75f, 0.95f, 0.955f), 32, VrText, Alignment.MiddleLeft, bold: true);
        title.Overflow = TextOverflow.Ellipsis;
        // Shares its strip with the title, which reaches to 0.95 as built. RefreshVrPlayer draws
        // the title back to 0.53 while there is a status to show.
        status = panel.AddVideoText(Anchors(0.55f, 0.75f, 0.95f, 0.955f), 25, VrText, Alignment.MiddleRight);
        elapsed = panel.AddVideoText(Anchors(0.05f, 0.49f, 0.17f, 0.735f), 25, VrText, Alignment.MiddleLeft);
        duration = panel.AddVideoText(Anchors(0.83f, 0.49f, 0.95f, 0.735f), 25, VrText, Alignment.MiddleRight);

        seek = panel.AddFlatVideoAction(Anchors(0.17f, 0.487f, 0.83f, 0.735f), "Seek", SeekToPreview, 27);
        // The caption would otherwise be drawn across the track.
        seek.Text.Enabled = false;
        var track = seek.Node.AddPanel(Anchors(0, 0.46f, 1, 0.54f), VrText.WithAlpha(0.35f), PhoneKit.Pill, "Track").Node;
        // The right anchor is the fraction played. It starts at 0, and UpdateVrTimeline moves it.
        progress = track.AddPanel(Anchors(0, 0, 0, 1), VrAccent, PhoneKit.Pill, "Progress").RectNode;
        // Anchored to the right end of the progress bar, so it travels with the bar and needs no
        // placing of its own.
        thumb = progress.AddPanel(Around(1, 0.5f, 13, 13), VrText, PhoneKit.Pill, "Thumb");
        // Gaining focus leaves the preview as it is; losing it clears the preview, so the timeline
        // goes back to the playing position.
        gaze.Register(new GazeTarget(seek.Button) { Track = PreviewVrSeek, FocusChanged = on => seekFraction = on ? seekFraction : null });

        AddVrIconControl(0.037f, 0.118f, "Return", shell.Film.CloseFilm, QorvIconKind.ChevronLeft);
        like = AddVrIconControl(0.126f, 0.207f, "Like", () => Toggle(QuestCommunityPendingAction.Like), QorvIconKind.Heart);
        save = AddVrIconControl(0.213f, 0.294f, "Save", () => Toggle(QuestCommunityPendingAction.Save), QorvIconKind.Star);
        previous = AddVrSkip(0.313f, 0.409f, "Previous film", step: -1);
        // Covers the place of the previous-film control (0.305 to 0.436 against 0.313 to 0.409).
        // RefreshTransport shows one or the other, depending on random play.
        continueFilm = AddVrControl(0.305f, 0.436f, ("Keep watching", "继续看"), () => shell.Vr.RandomPlay.ContinueRandomFilm());
        (continueFilm.Node.Name, continueFilm.Text.Wrap) = ("Continue film", true);
        continueFilm.PlaceLabel(Anchors(0.06f, 0.1f, 0.88f, 0.9f));
        play = AddVrControl(0.442f, 0.558f, "Play or pause", PlayOrRetry, isPrimary: true).AddButtonIcon(QorvIconKind.Play, size: 43);
        next = AddVrSkip(0.591f, 0.687f, "Next film", step: 1);
        captions = AddVrIconControl(0.728f, 0.821f, "CC", shell.Subtitles.ToggleSubtitles, QorvIconKind.Captions);
        AddVrControl(0.834f, 0.959f, ("Recenter", "回正"), () => shell.Vr.Reticle.BeginVrRecenter(), dwell: RecenterDwellSeconds);
    }

    private ActionTarget AddVrControl(
        float left, float right, Copy caption, Action action, bool isPrimary = false, float dwell = GazeTarget.UsualDwellSeconds)
    {
        var control = panel.AddFlatVideoAction(Anchors(left, 0.068f, right, 0.463f), caption, action, 27);
        // The resting color and the color under the gaze. A primary control is filled at rest,
        // while the others have no face until they are looked at.
        var (idle, lit) = isPrimary ? (VrAccent, VrText) : (Color.Clear, VrText.WithAlpha(0.22f));
        (control.Face.Color, control.Face.CornerRadius) = (idle, PhoneKit.Pill);
        control.Text.Color = isPrimary ? PhonePalette.Background : VrText;
        // The face is colored only when the focus changes, so code that restyles a control under
        // the gaze has to light it again, as RefreshVrPlayer does.
        gaze.Register(new GazeTarget(control.Button) { DwellSeconds = dwell, FocusChanged = on => control.Face.Color = on ? lit : idle });
        return control;
    }

    private ActionTarget AddVrIconControl(float left, float right, string name, Action action, QorvIconKind icon) =>
        AddVrControl(left, right, name, action).AddButtonIcon(icon, size: IconSize);

    /// <summary>The play icon, turned the way of the step, against a bar.</summary>
    private Skip AddVrSkip(float left, float right, string name, int step)
    {
        var control = AddVrIconControl(left, right, name, () => MoveVrFilm(step), QorvIconKind.Play);
        // Shifts the triangle away from its bar: 6 to the left for step 1, whose bar is on the
        // right, and 6 to the right for step -1.
        control.Icon?.RectNode.AnchoredPosition = new Vector2(-6 * step, 0);
        control.Icon?.Node.LocalRotation = Quaternion.Euler(0, 0, step < 0 ? 180 : 0);
        // Step 1 centers the bar at 0.73 and step -1 at 0.27, each 0.034 wide, so the bar stands
        // on the side that the triangle points to.
        var middle = 0.5f + (0.23f * step);
        return new Skip(control, control.Node.AddPanel(Anchors(middle - 0.017f, 0.335f, middle + 0.017f, 0.665f), VrText, name: "Bar"));
    }

    /// <summary>
    /// Keeps a skip control together with its bar, which is a separate image and would not fade
    /// with the control by itself.
    /// </summary>
    private sealed record Skip(ActionTarget Control, Image Bar)
    {
        public void Offer(bool isAvailable)
        {
            (Control.Interactable, Bar.Color) = (isAvailable, VrText.WithAlpha(isAvailable ? 1 : 0.4f));
            Control.Icon?.Color = Bar.Color;
        }
    }
}
