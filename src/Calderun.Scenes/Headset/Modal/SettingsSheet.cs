/*
 * Builds one button per setting in a column and gathers their parts into a single view. Each row
 * is a SettingLine, which lays out a title, a value and an optional hint; AsChoice or AsSwitch
 * then turns it into the form the view expects. The order in which the rows are added is their
 * order on the page. No setting is read or written here.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal.Settings;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>The settings, a row each.</summary>
internal sealed class SettingsSheet : Column
{
    private const float RowGap = 8;
    /// <summary>
    /// A row without a hint gets this height; one with a hint gets the 98 below, 22 more for the
    /// extra line.
    /// </summary>
    private const float RowHeight = 76;
    private const float RowWithHintHeight = 98;

    public SettingsSheet()
        : base("Settings Page", gap: RowGap)
    {
        var language = AddChild(new SettingLine("Language", QorvUiKey.InterfaceLanguage));
        // The hint is given, not null, so the row takes the taller height and its hint label is
        // shown. That label goes to the view as FollowedOnlyHint.
        var followed = AddChild(new SettingLine("Followed Only", QorvUiKey.ShowFollowedPeopleOnly, hint: ""));
        var order = AddChild(new SettingLine("Person Order", QorvUiKey.PersonDisplayOrder));
        var sound = AddChild(new SettingLine("Portal Sound", QorvUiKey.PortalSound));
        var subtitles = AddChild(new SettingLine("Subtitles", QorvUiKey.Subtitles));
        var cache = AddChild(new SettingLine("Image Cache", QorvUiKey.ClearImageCache, hint: QorvUiKey.ImageCacheScope));
        var help = AddChild(new SettingLine("Controls Help", QorvUiKey.ControlsAndHelp));
        // Added after the line's own labels, so the arrow stands at the end of the row.
        help.Line.Add(new Icon("Arrow", QorvIconKind.ChevronRight, color: Palette.TextSecondary));
        View = new SettingsPageView(
            this,
            Language: language.AsChoice(),
            FollowedOnly: followed.AsSwitch(),
            FollowedOnlyHint: followed.Hint,
            PersonOrder: order.AsChoice(),
            PortalSound: sound.AsSwitch(),
            Subtitles: subtitles.AsSwitch(),
            ImageCache: cache.AsChoice(),
            ControlsHelp: help.Button);
    }

    public SettingsPageView View { get; }

    private sealed class SettingLine : GlassButton
    {
        /// <summary>
        /// Kept after construction because both AsChoice and AsSwitch hand it to the view.
        /// </summary>
        private readonly TextLabel value;

        /// <summary>
        /// Whether the hint is null, not what it says, picks the height and the label's visibility.
        /// The label is built in both cases, so Hint is never null.
        /// </summary>
        public SettingLine(string name, QorvUiKey title, Wording? hint = null)
            : base(name, Place.Size(height: hint is null ? RowHeight : RowWithHintHeight))
        {
            Add(new Column("Lines", padding: Padding.Symmetric(Metrics.Gap + Metrics.Line, 0), alignment: Alignment.MiddleLeft)
            {
                new Row("Line", Place.Size(height: 2 * SettingSwitch.TrackRadius + RowGap), Metrics.GapSmall)
                {
                    new Label("Title", TextStyle.Body, text: title, lines: 1).Flexible(),
                    new Label("Value", TextStyle.Body with { Color = Palette.AccentLight }, lines: 1).As(out var valueLabel),
                }.As(out var line),
                new Label("Hint", TextStyle.Small, text: hint, lines: 1).As(out var hintLabel).Shown(hint is not null),
            });
            (Line, Hint, value) = (line, hintLabel.Text, valueLabel.Text);
        }

        public Row Line { get; }

        public TextLabel Hint { get; }

        public SettingRow AsChoice() => new(Button, value);

        /// <summary>
        /// Appends a toggle to the line on every call, so call it once for a row.
        /// </summary>
        public SettingRow AsSwitch()
        {
            // The knob's centre moves KnobTravel to either side, and the track's round ends add a
            // radius each. With a radius of 20 and a travel of 15, say, the track would be 70 by
            // 40.
            var size = Place.Size(2 * (SettingSwitch.TrackRadius + SettingSwitch.KnobTravel), 2 * SettingSwitch.TrackRadius);
            var toggle = Line.AddChild(new Toggle("Switch", size));
            toggle.Knob.Size = new Vector2(2 * SettingSwitch.KnobRadius);
            return new(Button, value, new SettingSwitch(toggle.Panel, toggle.Knob.Panel));
        }
    }
}
