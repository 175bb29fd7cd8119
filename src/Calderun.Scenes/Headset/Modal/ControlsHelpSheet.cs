/*
 * Puts one text label into a scroll list and gives both to the page view, which is created last
 * because it needs them.
 */
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Ui.Modal.Settings;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>The controls, explained in a text that scrolls.</summary>
internal sealed class ControlsHelpSheet : RectNode
{
    public ControlsHelpSheet()
        : base("Controls Help Page")
    {
        // The label goes into the list's content and not onto the sheet, since only the content
        // scrolls.
        var list = AddChild(new ScrollList("Help"));
        var body = list.Content.AddChild(new Label("Body", TextStyle.Caption with { Color = Palette.Text }, alignment: Alignment.TopLeft));
        body.Text.ParagraphSpacing = 0.4f;
        View = new ControlsHelpPageView(this, list.View, body.Text);
    }

    public ControlsHelpPageView View { get; }
}
