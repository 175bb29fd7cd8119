/*
 * Holds the controls that SettingsPage reads and writes, and draws the picture of a switch. The
 * records only carry references, apart from SettingSwitch.Show, which sets the whole look of track
 * and knob on each call and so does not depend on what was shown before.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Modal.Settings;

/// <summary>The rows of the settings page.</summary>
public sealed record SettingsPageView(
    Node Root,
    SettingRow Language,
    SettingRow FollowedOnly,
    TextLabel FollowedOnlyHint,
    SettingRow PersonOrder,
    SettingRow PortalSound,
    SettingRow Subtitles,
    SettingRow ImageCache,
    Button ControlsHelp);

/// <summary>A row that changes its value when it is pressed.</summary>
public sealed record SettingRow(Button Button, TextLabel Value, SettingSwitch? Switch = null);

/// <summary>The picture of a switch; its row takes the press.</summary>
public sealed record SettingSwitch(SpatialGlassPanel Track, SpatialGlassPanel Knob)
{
    public const float TrackRadius = 18;
    public const float KnobRadius = 14;
    public const float KnobTravel = 14;

    private const float BorderWidth = 1.4f;

    public void Show(bool on, bool available)
    {
        // Being unavailable outranks being on, so there are three fills and not four.
        var fill = !available ? new Color(0.20f, 0.18f, 0.16f, 0.58f)
            : on ? new Color(0.77f, 0.39f, 0.16f, 0.92f)
            : new Color(0.31f, 0.28f, 0.25f, 0.82f);
        var outline = available ? new Color(0.95f, 0.88f, 0.78f, 0.62f) : new Color(0.74f, 0.70f, 0.66f, 0.36f);
        var knob = available ? new Color(0.98f, 0.94f, 0.88f) : new Color(0.66f, 0.63f, 0.60f, 0.85f);
        Track.ApplyFlatStyle(fill, outline, TrackRadius, BorderWidth);
        // Without this the track, and likewise the knob below, could catch the ray meant for the
        // row's button.
        Track.SetRaycastable(false);
        Knob.ApplyFlatStyle(knob, Color.Clear, KnobRadius, borderWidth: 0);
        Knob.SetRaycastable(false);
        // The knob rests at 14 when on and available and at -14 otherwise, a move of 28 in all.
        Knob.RectNode.AnchoredPosition = new Vector2(on && available ? KnobTravel : -KnobTravel, 0);
    }
}
