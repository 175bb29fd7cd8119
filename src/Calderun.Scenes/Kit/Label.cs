using Calderun.Engine.Text;
using Calderun.Engine.Ui;

namespace Calderun.Scenes.Kit;

/// <summary>Text in one of the kit's styles. It wraps; given a number of lines, it ends in an ellipsis when they are full.</summary>
public sealed class Label : RectNode
{
    public Label(
        string name,
        TextStyle style,
        Placement? placement = null,
        Wording? text = null,
        Alignment alignment = Alignment.MiddleLeft,
        int? lines = null)
        : base(name, placement)
    {
        Text = Add(new TextLabel("", style.Size, style.Color, alignment) { Bold = style.Bold });
        if (lines is { } limit)
        {
            (Text.MaxLines, Text.Overflow) = (limit, TextOverflow.Ellipsis);
        }

        (text ?? "").ApplyTo(Text);
    }

    public TextLabel Text { get; }
}
