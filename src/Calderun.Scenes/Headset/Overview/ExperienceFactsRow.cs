/*
 * Lays out two facts, duration and then access, as pairs of an icon and a text, and bundles them
 * with the row itself as Facts. Icons start with no kind and texts are not set, so whoever holds
 * Facts supplies both.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Overview;

/// <summary>An experience's length and access, each after its icon.</summary>
internal sealed class ExperienceFactsRow : Row
{
    public ExperienceFactsRow(Placement? placement = null)
        : base("Metadata", placement, gap: Metrics.GapLarge)
    {
        var (durationIcon, duration) = AddFact("Duration");
        var (accessIcon, access) = AddFact("Access");
        Facts = new ExperienceFacts(this, durationIcon.Graphic, duration.Text, accessIcon.Graphic, access.Text);
    }

    public ExperienceFacts Facts { get; }

    private (Icon Icon, Label Label) AddFact(string name)
    {
        // The icon is a square as high as the caption's font size, so it scales with the text
        // beside it.
        var size = TextStyle.Caption.Size;
        Add(new Row(name, gap: Metrics.GapSmall)
        {
            new Icon("Icon", QorvIconKind.None, Place.Size(size, size), Palette.Accent, stroke: 2.5f).As(out var icon),
            new Label("Text", TextStyle.Caption, lines: 1).As(out var label),
        });
        return (icon, label);
    }
}
