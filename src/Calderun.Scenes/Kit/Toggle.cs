/*
 * Draws a pill-shaped track with a round knob and leaves moving the knob to its user, through the
 * public property.
 */
using Calderun.Engine.Ui;

namespace Calderun.Scenes.Kit;

/// <summary>The picture of a switch, for a button or row that flips it.</summary>
public sealed class Toggle : Glass
{
    public const float TrackWidth = 88;
    public const float TrackHeight = 48;

    private const float KnobSize = 36;

    public Toggle(string name, Placement? placement = null)
        : base(name, placement ?? Place.Size(TrackWidth, TrackHeight), GlassLook.Well.Pill)
    {
        var knob = new GlassLook(Palette.Text, Color.Clear, IsFlat: true).Pill;
        // (48 - 88) / 2 = -20 puts the knob left of centre, with 6 pixels free at its left, top
        // and bottom.
        Knob = AddChild(new Glass("Knob", Place.Center((TrackHeight - TrackWidth) / 2, 0, KnobSize, KnobSize), knob));
        Panel.SetRaycastable(false);
        Knob.Panel.SetRaycastable(false);
    }

    public Glass Knob { get; }
}
