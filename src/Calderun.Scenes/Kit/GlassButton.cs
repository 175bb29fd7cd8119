using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

/// <summary>A button of glass with a caption, an icon, both, or whatever is put into it.</summary>
public class GlassButton : Glass
{
    public GlassButton(
        string name,
        Placement? placement = null,
        Wording? text = null,
        QorvIconKind icon = QorvIconKind.None,
        GlassLook? look = null,
        TextStyle? style = null)
        : base(name, placement ?? Place.Size(height: Metrics.ButtonHeight), look ?? GlassLook.Card)
    {
        style ??= TextStyle.Action with { Color = Look.Ink };
        var iconSize = style.Size / TextStyle.Action.Size * Metrics.IconSize;
        var padding = Padding.Symmetric(text is null ? 0 : Metrics.GapSmall, 0);
        Content = AddChild(new Row("Content", gap: Metrics.GapSmall, padding: padding, alignment: Alignment.Center)
        {
            new Icon("Icon", icon, Place.Size(iconSize, iconSize), style.Color).As(out var symbol).Shown(icon != QorvIconKind.None),
            new Label("Label", style, text: text, alignment: Alignment.Center, lines: 1).As(out var caption).Shown(text is not null),
        });
        (Icon, Label) = (symbol.Graphic, caption.Text);
        Label.BestFitMinimum = MathF.Min(style.Size, TextStyle.Small.Size);
        Button = Add(new Button());
        Visual = ShowStateOf(Button);
        Visual.Content = Content.Add(new CanvasGroup());
    }

    public Button Button { get; }

    public QorvSpatialButtonVisualState Visual { get; }

    public Row Content { get; }

    /// <summary>Hidden unless the button was given a text, if only an empty one.</summary>
    public TextLabel Label { get; }

    /// <summary>Hidden unless the button was given an icon.</summary>
    public SpatialVectorIcon Icon { get; }

    /// <summary>Puts the icon after the caption, as on a button that leads onward.</summary>
    public GlassButton WithTrailingIcon()
    {
        Icon.Node.SetAsLastSibling();
        return this;
    }
}
