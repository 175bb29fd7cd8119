/*
 * Builds the bar shown in the player's glass during portal viewing: a text band at the top and a
 * row of buttons at the bottom. The constructor captures the changing labels and the buttons as it
 * builds them and passes them on in a PortalBarView, together with the bar itself. PlayerPanel
 * hides the bar on creation and gives the view to PortalViewingPanel.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Player.Viewing;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Player;

/// <summary>What the player's glass holds during portal viewing: who is on show, and what can be done with the clip.</summary>
public sealed class PortalControlBar : RectNode
{
    private const float Side = Metrics.GapLarge;
    private const float TextHeight = 66;

    public PortalControlBar()
        : base("Portal Bar")
    {
        var (pill, small) = (GlassLook.Card.Pill, TextStyle.Small);
        // One small gap further in on each side than the buttons, which are inset by Side alone.
        var top = Place.TopBand(TextHeight, Metrics.GapSmall, Side + Metrics.GapSmall, Side + Metrics.GapSmall);
        Add(new Row("Now Showing", top, Metrics.Gap, alignment: Alignment.MiddleLeft)
        {
            new Label("Person Title", small, text: ("Current person", "当前人物"), lines: 1),
            new Label("Person", TextStyle.Heading, lines: 1).As(out var person).Flexible(),
            new Column("Status", Place.Size(580, TextHeight), alignment: Alignment.MiddleRight)
            {
                new Label("Summary", small, alignment: Alignment.MiddleRight, lines: 1).As(out var summary),
                new Label("Feedback", small with { Color = Palette.AccentLight }, alignment: Alignment.MiddleRight, lines: 1)
                    .As(out var feedback),
            },
        });
        // The spacer takes the spare width, so Back stays left and the others go right. The fixed
        // widths add up to 172 + 220 + 304 + 320 = 1016, which in a glass 1160 wide leaves 144 for
        // the margins, the gaps and the spacer. Check this sum before widening a button.
        Add(new Row("Buttons", Place.BottomBand(Metrics.ButtonHeight, Metrics.Gap + Metrics.Line, Side, Side), Metrics.GapSmall)
        {
            new GlassButton("Back", Wide(172), ("Back", "返回"), QorvIconKind.ChevronLeft, pill).As(out var back),
            new Spacer(),
            new GlassButton("Pause", Wide(220), "", QorvIconKind.Pause, pill).As(out var pause),
            new GlassButton("Follow", Wide(304), "", QorvIconKind.PersonPlus, pill).As(out var follow),
            new GlassButton("Continue", Wide(320), ("Continue watching", "继续观看"), look: GlassLook.Primary.Pill).As(out var onward),
        });
        // Pause and Follow start with empty captions, so their labels go into the view beside
        // their toggles for the text to be set later.
        View = new PortalBarView(
            this,
            person.Text,
            summary.Text,
            feedback.Text,
            back.Button,
            Pause: new(pause.Button, pause.Icon, pause.Visual),
            pause.Label,
            Follow: new(follow.Button, follow.Icon, follow.Visual),
            follow.Label,
            Continue: onward.Button);

        static Placement Wide(float width) => Place.Size(width, Metrics.ButtonHeight);
    }

    public PortalBarView View { get; }
}
