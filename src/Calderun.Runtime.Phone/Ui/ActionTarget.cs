using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>One of the phone's buttons, with the parts that are restyled as its state changes.</summary>
public sealed class ActionTarget(Button button, Image face, TextLabel text)
{
    private const float IconStroke = 2.65f;
    private const float DisabledAlpha = 0.63f;

    public Button Button => button;

    public Image Face => face;

    public TextLabel Text => text;

    public SpatialVectorIcon? Icon { get; private set; }

    public RectNode Node => button.RectNode;

    public bool Interactable { get => button.Interactable; set => button.Interactable = value; }

    public void SetActive(bool active) => Node.SetActive(active);

    /// <summary>Adds an icon in place of the label, or before it.</summary>
    public ActionTarget AddButtonIcon(QorvIconKind kind, bool iconOnly = true, float size = 34)
    {
        AddIconAt(kind, Place.Around(iconOnly ? 0.5f : 0.155f, 0.5f, size, size));
        text.Enabled = !iconOnly;
        text.RectNode.AnchorMin = iconOnly ? text.RectNode.AnchorMin : new Vector2(0.26f, 0.06f);
        return this;
    }

    public ActionTarget AddIconAt(QorvIconKind kind, Placement place)
    {
        Icon = Node.AddRect(place, kind.ToString()).Add(new SpatialVectorIcon());
        Icon.Configure(kind, text.Color, IconStroke);
        return this;
    }

    public ActionTarget PlaceLabel(Placement place, Alignment alignment = Alignment.Center, bool bold = false)
    {
        (text.RectNode.Placement, text.Alignment, text.Bold) = (place, alignment, bold);
        return this;
    }

    /// <summary>The look of a button on a page.</summary>
    public void StyleAction(bool selected, QorvIconKind kind = QorvIconKind.None) =>
        Style(selected ? Accent : Panel, selected ? Background : Foreground, kind);

    /// <summary>The look of a button over video, which has no pill behind it when it floats.</summary>
    public void StyleVideoAction(bool selected, QorvIconKind kind, bool floating = true) => Style(
        floating ? Color.Clear : selected ? VideoControlActive : VideoControl,
        (selected ? Accent : OnVideo).WithAlpha(Interactable ? 1 : DisabledAlpha),
        kind);

    private void Style(Color fill, Color ink, QorvIconKind kind)
    {
        (face.Color, text.Color) = (fill, ink);
        Icon?.Color = ink;
        if (kind != QorvIconKind.None)
        {
            Icon?.SetIcon(kind);
        }
    }
}
