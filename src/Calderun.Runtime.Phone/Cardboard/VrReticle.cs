/*
 * Draws what stays before the eyes in the viewer, on a canvas fixed to the viewer's node.
 * Subtitles arrive by event and are kept, then shown or blanked according to what else is on view.
 * Recentring begins with a stored moment; UpdateVrRecenter has to be called repeatedly to count
 * down to it and then carry it out.
 */
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>What turns with the head: the mark that fills as the gaze dwells, the subtitles, and the countdown to recentring.</summary>
public sealed class VrReticle : PhonePart
{
    private const float RecenterDelay = 3;

    private readonly RectNode root;
    private readonly TextLabel gazeMark;
    private readonly TextLabel caption;
    private readonly TextLabel countdown;
    /// <summary>
    /// The latest subtitle, kept even while it is not shown, so that it can come back once the
    /// controls are hidden.
    /// </summary>
    private string captionText = "";
    /// <summary>
    /// The moment at which to recenter, or null when no countdown is running.
    /// </summary>
    private float? recenterAt;

    public VrReticle(QorvMobilePlayer shell)
        : base(shell)
    {
        root = shell.Viewer.Node.AddWorldCanvas("Cardboard reticle", new Vector3(0, 0, 1.2f), sortingOrder: 10);

        // The mark alone is lost in a bright picture.
        root.AddPanel(Size(30, 30), Color.Black.WithAlpha(0.38f), PhoneKit.Pill, "Shade");
        gazeMark = root.AddReadingText(Anchors(0.483f, 0.467f, 0.517f, 0.533f), 30, PhonePalette.Foreground, Alignment.Center);
        (gazeMark.Text, gazeMark.Bold, gazeMark.Wrap) = ("·", true, false);
        caption = root.AddCaption(Anchors(0.09f, 0.08f, 0.91f, 0.22f), 38);
        countdown = root.AddCaption(Anchors(0.31f, 0.6f, 0.69f, 0.74f), 49);
        shell.Subtitles.CaptionChanged += text =>
        {
            captionText = text;
            RefreshHeadsetCaption();
        };
    }

    public void Refresh()
    {
        root.SetActive(Shell.IsCardboard);
        RefreshHeadsetCaption();
    }

    public void RefreshHeadsetCaption() => caption.SetFeedback(
        Shell is { IsCardboard: true, Vr.Player.VrPlayerVisible: false, CalibrationActive: false } ? captionText : "");

    public void ShowDwell(float seconds) => gazeMark.Text = seconds switch
    {
        < 0.3f => "·",
        < 0.65f => "◦",
        _ => "●",
    };

    /// <summary>The wait lets the viewer look up from the control, and straight ahead.</summary>
    public void BeginVrRecenter()
    {
        // A second request during a countdown keeps the first moment and does not start the wait
        // over.
        recenterAt ??= Now + RecenterDelay;
        UpdateVrRecenter();
    }

    public void UpdateVrRecenter()
    {
        // Subtracting from null gives null, so the method ends here when nothing is pending.
        if (recenterAt - Now is not { } remaining)
        {
            return;
        }

        if (remaining > 0)
        {
            // Rounded up, so 2.4 seconds show as 3 and 0.2 as 1. The cap matters at the start,
            // when float rounding could leave slightly more than 3 and show a 4.
            countdown.SetFeedback($"{Label("Recenter", "回正")}  {(int)MathF.Min(MathF.Ceiling(remaining), RecenterDelay)}");
            return;
        }

        Shell.Vr.ResetVrInteraction();
        Shell.Cardboard?.Recenter();
    }

    public void CancelRecenter()
    {
        // Besides stopping the countdown, this lets the next BeginVrRecenter set a new moment.
        recenterAt = null;
        countdown.SetFeedback("");
    }
}
