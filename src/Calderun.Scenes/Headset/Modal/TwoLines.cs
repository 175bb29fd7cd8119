using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>A title over a detail, in the room that a picture leaves of a row.</summary>
internal sealed class TwoLines : Column
{
    public TwoLines(TextStyle? title = null, TextStyle? detail = null)
        : base("Lines", ButtonRow.Cell, alignment: Alignment.MiddleLeft)
    {
        Title = AddChild(new Label("Title", title ?? TextStyle.Action, lines: 1)).Text;
        Detail = AddChild(new Label("Detail", detail ?? TextStyle.Small, lines: 1)).Text;
        this.Flexible();
    }

    public TextLabel Title { get; }

    public TextLabel Detail { get; }
}
