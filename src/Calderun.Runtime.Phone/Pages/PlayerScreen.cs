/*
 * Draws the controls over an open film and translates touches on the timeline into fractions of
 * it. Refresh brings the title, buttons and status up to date and ends with UpdateTimeline, which
 * can also be called alone to move only the position. Subtitles take another way in: they arrive
 * through the CaptionChanged event and do not wait for a refresh. For seeking, IsOnSeekTrack tells
 * whether a point belongs to the timeline and SeekFractionAt tells where on it the point lies;
 * neither of them moves the film.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>What lies over the open film: its title, the timeline, the controls and the subtitles.</summary>
public sealed class PlayerScreen : PhonePart
{
    private readonly TextLabel title;
    private readonly RectNode seekArea;
    private readonly RectNode progress;
    private readonly ActionTarget play;
    private readonly TextLabel time;
    private readonly ActionTarget captions;
    private readonly ActionTarget like;
    private readonly ActionTarget save;
    private readonly TextLabel caption;
    private readonly ActionTarget enterVr;
    private readonly TextLabel status;
    private readonly ActionTarget retry;
    /// <summary>
    /// The position and duration now on screen, or null before the first update, which is therefore
    /// always drawn.
    /// </summary>
    private (long PositionMs, long DurationMs)? shownTime;
    /// <summary>
    /// The version of the picture seen by the latest UpdateTimeline, or 0 if there was none.
    /// </summary>
    private int pictureVersion;

    public PlayerScreen(QorvMobilePlayer shell, Node parent)
        : base(shell)
    {
        Root = parent.AddRect(Fill(), "VR180 player");
        Root.AddPortalScrim(Anchors(0, 0, 1, 0.19f));
        Root.AddPortalScrim(Anchors(0, 0.87f, 1, 1), invert: true);

        var bar = Root.AddRect(TopBand(96, top: 5), "Film navigation");
        bar.AddFlatVideoAction(Anchors(0.025f, 0.045f, 0.095f, 0.955f), ("Back", "返回"), shell.Film.CloseFilm, 27)
            .AddButtonIcon(QorvIconKind.ChevronLeft);
        title = bar.AddVideoText(Anchors(0.102f, 0.025f, 0.8f, 0.975f), 30, OnVideo, Alignment.MiddleLeft, bold: true);
        bar.AddFlatVideoAction(Anchors(0.84f, 0.045f, 0.955f, 0.955f), ("Viewer settings", "眼镜设置"), OpenViewerPage, 24);

        var band = Root.AddPanel(BottomBand(163), Color.Black.WithAlpha(0.24f), name: "Playback controls").Node;
        // The touch area is about 56 units high (0.345 × 163), while the visible line fills only
        // 8% of that, so a finger need not hit the line itself.
        seekArea = band.AddRect(Anchors(0.055f, 0.655f, 0.945f, 1), "Seek touch area");
        progress = seekArea.AddDivider(Anchors(0, 0.46f, 1, 0.54f)).Node.AddPanel(Anchors(0, 0, 0, 1), Accent, name: "Progress").RectNode;
        // Anchored to the right end of the progress bar, so the thumb travels along as the bar
        // grows.
        progress.AddPanel(Around(1, 0.5f, 15, 15), Accent, Pill, "Thumb");
        play = AddControl(band, 0.035f, 0.09f, "Play or pause", shell.Film.TogglePlay);
        time = band.AddVideoText(Anchors(0.096f, 0.07f, 0.48f, 0.65f), 26, VideoMuted, Alignment.MiddleLeft);
        captions = AddControl(band, 0.613f, 0.673f, "CC", shell.Subtitles.ToggleSubtitles);
        like = AddControl(band, 0.685f, 0.746f, "Like", () => shell.Social.ToggleFilmAction(QuestCommunityPendingAction.Like));
        save = AddControl(band, 0.75f, 0.811f, "Save", () => shell.Social.ToggleFilmAction(QuestCommunityPendingAction.Save));
        enterVr = band.AddVideoAction(Anchors(0.828f, 0.09f, 0.945f, 0.63f), ("Enter VR", "进入 VR"), EnterVr, 30);
        enterVr.Text.Bold = true;

        // The captions start 16 units above the 163-unit control band and end at 179 + 116 = 295,
        // below the status line at 306.
        caption = Root.AddCaption(AlongBottom(0.055f, 0.945f, bottom: 179, height: 116), 32);
        shell.Subtitles.CaptionChanged += text => caption.SetFeedback(text);
        status = Root.AddFeedbackLine(bottom: 306);
        retry = Root.AddAction(Anchors(0.29f, 0.42f, 0.71f, 0.48f), ("Retry", "重试"), shell.Film.Retry);
    }

    public RectNode Root { get; }

    public void Refresh(string filmTitle)
    {
        // The button follows what was requested, so it changes at once even if the player has yet
        // to start or stop. The timeline goes by the player's actual state instead.
        var (film, isPlaying) = (Shell.Film, Shell.Playback.RequestedPlaying);
        title.Text = PhoneWording.MobileReadingCopy(filmTitle);
        Shell.Interface.Buttons.RefreshFilmAction(like, film.Experience?.id, QuestCommunityPendingAction.Like);
        Shell.Interface.Buttons.RefreshFilmAction(save, film.Experience?.id, QuestCommunityPendingAction.Save);
        status.SetFeedback(PhoneWording.MobileReadingCopy(film.StatusLine));
        retry.SetActive(Shell.Playback.OpenFailed);

        (play.Interactable, enterVr.Interactable) = (film.CanControlFilm, film.CanControlFilm && Shell.Cardboard is not null);
        // Reads the Interactable value set just before, so the button is highlighted only when the
        // film can be controlled and Cardboard is present.
        enterVr.StyleAction(selected: enterVr.Interactable);
        play.Text.Text = isPlaying ? Label("Pause", "暂停") : Label("Play", "播放");
        play.StyleVideoAction(selected: false, isPlaying ? QorvIconKind.Pause : QorvIconKind.Play);
        captions.StyleVideoAction(Shell.Preferences.SubtitlesEnabled, QorvIconKind.Captions);
        UpdateTimeline();
    }

    /// <summary>
    /// Shows the player's position. While the film plays, the timeline moves only as its picture does: the position is read now and
    /// then, and a timeline that moved between two pictures would have the whole window drawn again for it alone.
    /// </summary>
    public void UpdateTimeline()
    {
        var (state, picture) = (Shell.Playback.State, Shell.Playback.VideoTexture);
        var (position, duration) = Shell.Playback.Timeline;
        // Having no picture counts as a new one, so the timeline is not held back when there is
        // nothing to keep pace with.
        var isNewPicture = picture is null || picture.Version != pictureVersion;
        pictureVersion = picture?.Version ?? 0;
        // While playing with picture 7 still showing, a move from 4000 to 4200 ms is held until
        // picture 8 arrives. A paused film or a changed duration is shown at once.
        if (shownTime != (position, duration) && (isNewPicture || !state.Playing || shownTime?.DurationMs != duration))
        {
            shownTime = (position, duration);
            // The cast prevents whole-number division: 30000 of 120000 ms gives 0.25. An unknown
            // duration of 0 leaves the bar and the time empty, and a position past the end stops
            // at a full bar.
            progress.AnchorMax = new Vector2(duration > 0 ? Scalar.Clamp01((float)position / duration) : 0, 1);
            time.Text = duration > 0 ? $"{PhoneWording.FormatTime(position)} / {PhoneWording.FormatTime(duration)}" : "";
        }
    }

    public bool IsOnSeekTrack(Vector2 screenPoint) => seekArea.Rect.Contains(InSeekArea(screenPoint));

    /// <summary>
    /// Only the horizontal place counts, so a drag may leave the track upwards or downwards. On a
    /// track from -400 to 400, a local x of 0 gives 0.5.
    /// </summary>
    public float SeekFractionAt(Vector2 screenPoint) =>
        Scalar.InverseLerp(seekArea.Rect.XMin, seekArea.Rect.XMax, InSeekArea(screenPoint).X);

    /// <summary>
    /// Starts without an icon; Refresh supplies it, since it depends on the state.
    /// </summary>
    private static ActionTarget AddControl(Node band, float left, float right, string name, Action onClick) =>
        band.AddFlatVideoAction(Anchors(left, 0.07f, right, 0.65f), name, onClick, 24).AddButtonIcon(QorvIconKind.None);

    private void EnterVr() => Shell.Vr.StartCardboard(preview: false);

    private void OpenViewerPage() => Shell.Interface.ViewerPage.OpenViewerPage();

    /// <summary>
    /// Rect is measured in the seek area's own coordinates, so a screen point has to be converted
    /// before it is compared with it.
    /// </summary>
    private Vector2 InSeekArea(Vector2 screenPoint) => seekArea.InverseTransformPoint(new Vector3(screenPoint, 0)).XY;
}
