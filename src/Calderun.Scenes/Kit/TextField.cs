/*
 * Builds a sunken glass box around an input field, with an optional icon on its left. The
 * constructor lays out the icon, then a masked area with the hint and the typed text, and hands
 * both labels to the input field, which therefore has to be made last.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;

namespace Calderun.Scenes.Kit;

/// <summary>One line of text to type into, with a hint while it is empty.</summary>
public sealed class TextField : Glass
{
    public TextField(string name, Placement? placement = null, Wording? hint = null, QorvIconKind icon = QorvIconKind.None)
        : base(name, placement ?? Place.Size(height: Metrics.ButtonHeight), GlassLook.Well)
    {
        var left = Metrics.Gap;
        if (icon != QorvIconKind.None)
        {
            Add(new Icon("Icon", icon, Place.MiddleLeft(left, 0, Metrics.IconSize, Metrics.IconSize), Palette.TextMuted));
            // Moves the text area past the icon, so its left padding becomes Gap + IconSize +
            // GapSmall; without an icon it stays at Gap.
            left += Metrics.IconSize + Metrics.GapSmall;
        }

        Add(new RectNode("Text Area", Place.Fill(new Padding(Left: left, Right: Metrics.Gap)))
        {
            new RectMask { Padding = -Metrics.Line },
            new Label("Placeholder", TextStyle.Body with { Color = Palette.TextMuted }, text: hint, lines: 1).As(out var placeholder),
            new Label("Text", TextStyle.Body).As(out var text),
        });
        Placeholder = placeholder.Text;
        Field = Add(new InputField(text.Text, Placeholder));
        (Field.CaretColor, Field.SelectionColor) = (Palette.Accent, Palette.Accent.WithAlpha(0.35f));
        ShowStateOf(Field);
    }

    public InputField Field { get; }

    public TextLabel Placeholder { get; }
}
