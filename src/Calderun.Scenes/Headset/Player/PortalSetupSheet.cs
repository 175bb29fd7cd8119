/*
 * Builds the sheet on which the viewer picks a clip length and a content range before portal
 * viewing starts. Options makes each row and returns its four choices through an out parameter, so
 * the rows can be written in place within the column. The choices have no captions yet: their
 * labels go out through PortalSetupView, along with the copy line and the action buttons.
 * PlayerPanel adds the sheet to the glass hidden and passes the view to PortalViewingPanel.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Player.Viewing;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Player;

/// <summary>What the player's glass holds before portal viewing: a row of clip lengths, a row of ranges, and the way in.</summary>
public sealed class PortalSetupSheet : RectNode
{
    /// <summary>
    /// Shared by the options and by Back and Sign In, so that the buttons line up with the columns
    /// above. Four options take 4 × 177 = 708 plus three gaps.
    /// </summary>
    private const float ColumnWidth = 177;
    private const float OptionHeight = 64;
    private const float HeadingHeight = 40;

    public PortalSetupSheet()
        : base("Portal Setup")
    {
        var pill = GlassLook.Card.Pill;
        var action = Place.Size(ColumnWidth, Metrics.ButtonHeight);
        var heading = Place.Size(height: HeadingHeight);
        var description = ("Random stories. Continue watching a video, or go back.", "随机进入下一段故事，直到你选择继续观看或返回");
        // The two spacers share the height that the fixed rows leave, which sets the duration and
        // range groups apart.
        Add(new Column("Choices", Place.Fill(Padding.Symmetric(Metrics.Margin, Metrics.GapLarge)), gap: 6)
        {
            new Row("Header", Place.Size(height: 52), Metrics.GapSmall, alignment: Alignment.MiddleLeft)
            {
                new Icon("Icon", QorvIconKind.PlayCircle, Place.Size(44, 44), Palette.Accent),
                new Label("Title", TextStyle.Title, text: "QORV", lines: 1),
            },
            new Label("Description", TextStyle.Caption, heading, description, lines: 1),
            new Spacer(),
            new Label("Duration Title", TextStyle.Action, heading, ("Duration per video", "每条时长"), lines: 1),
            Options("Durations", out var durations),
            new Spacer(),
            new Label("Range Title", TextStyle.Action, heading, ("Content range", "内容范围"), lines: 1),
            Options("Ranges", out var ranges),
            new Label("Copy", TextStyle.Small with { Color = Palette.AccentLight }, Place.Size(height: 64), alignment: Alignment.Center)
                .As(out var copy),
            new Row("Actions", Place.Size(height: Metrics.ButtonHeight), Metrics.GapSmall)
            {
                new GlassButton("Back", action, ("Back", "返回"), QorvIconKind.ChevronLeft, pill).As(out var back),
                new GlassButton("Sign In", action, ("Sign in", "登录"), look: pill).As(out var login).Hidden(),
                new GlassButton("Start", text: "", icon: QorvIconKind.Play, look: GlassLook.Primary.Pill).As(out var start).Flexible(),
            },
        });
        copy.Text.EvenLines = true;
        // Sign In is hidden when it is made, and Start has an empty caption, so both the button
        // and its label are in the view.
        View = new PortalSetupView(this, durations, ranges, copy.Text, back.Button, login.Button, start.Button, start.Label);
    }

    public PortalSetupView View { get; }

    /// <summary>
    /// The collection expression runs the query before the method returns, so the row already holds
    /// its four buttons, and the array has them in the same order.
    /// </summary>
    private static Row Options(string name, out PortalOptionView[] options)
    {
        var row = new Row(name, Place.Size(height: OptionHeight), Metrics.GapSmall);
        options = [.. Enumerable.Range(1, 4).Select(number => AddOption(row, number))];
        return row;
    }

    private static PortalOptionView AddOption(Row row, int number)
    {
        var size = Place.Size(ColumnWidth, OptionHeight);
        var button = row.AddChild(
            new GlassButton($"Option {number}", size, "", look: GlassLook.Card.Pill, style: TextStyle.Small)
            {
                new Capsule("Highlight", Palette.AccentLight, OptionHeight).As(out var highlight),
            });
        // The highlight is added after the button's own content and would cover the caption.
        // Moving the content to the end puts it back on top.
        button.Content.SetAsLastSibling();
        // Lets a long caption shrink to 85 percent of the small size to fit the fixed width; a
        // size of 20, for example, could go down to 17.
        button.Label.BestFitMinimum = TextStyle.Small.Size * 0.85f;
        return new(button.Button, button.Visual, highlight, button.Label);
    }
}
