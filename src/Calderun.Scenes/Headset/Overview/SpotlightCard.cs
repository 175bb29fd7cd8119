/*
 * Builds the large card: a scrolling body with cover, badge, title, facts and two descriptions,
 * and a back and a play button outside the scroll area. Most parts get no position here, because
 * the SpotlightCardView added to this node places them. That view is wired in four steps: the main
 * parts, then the badge, the body's scroll view and the way back.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Physics;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Overview;

/// <summary>The large card of the selected experience. Its view places the parts of its body.</summary>
internal sealed class SpotlightCard : Glass
{
    public SpotlightCard(PersonOverviewStyleProfile style)
        : base("Spotlight", Place.TopCenter(0, 0, style.SpotlightSize.X, style.SpotlightSize.Y))
    {
        var badgeStyle = TextStyle.Small with { Color = Palette.Accent, Bold = true };
        // A centred column of the policy's width. The height of 0 is only a start, since the
        // content's height depends on what the view places in it.
        var centered = Place.TopCenter(0, 0, SpotlightLayoutPolicy.BodyVisualWidth, 0);
        var body = AddChild(new ScrollList("Body", content: new RectNode("Content", centered)
        {
            new Thumbnail("Cover", radius: Metrics.CardRadius).As(out var cover),
            new Glass("Badge", Place.Size(156, 44), new GlassLook(Palette.Panel, Palette.Accent, IsFlat: true).Pill)
            {
                new Label("Text", badgeStyle, alignment: Alignment.Center).As(out var badgeLabel),
            }.As(out var badge),
            new Label("Title", TextStyle.Heading, lines: 1).As(out var title),
            new ExperienceFactsRow().As(out var metadata),
            new Divider("Separator").As(out var separator),
            new Label("Description", TextStyle.Body, alignment: Alignment.TopLeft).As(out var description),
            new Label("Second Description", TextStyle.Body, alignment: Alignment.TopLeft).As(out var secondDescription),
        }));
        // Added to the card, not to the body's content, so back and play stay in place while the
        // text scrolls.
        var back = AddChild(new GlassButton("Back", Place.Size(300), "", QorvIconKind.ChevronLeft, GlassLook.Card.Pill, TextStyle.Small));
        var play = AddChild(new GlassButton("Play", text: "", icon: QorvIconKind.Play, look: GlassLook.Primary.Pill));
        // Moves the scrollbar right by the body's inset, out of the text's way. The step is
        // skipped when the list has no scrollbar.
        body.View.ScrollbarRoot?.AnchoredPosition += new Vector2(SpotlightLayoutPolicy.BodyInset, 0);
        // Lets a long title shrink on its single line, down to the size of action text at the
        // least.
        title.Text.BestFitMinimum = TextStyle.Action.Size;

        View = Add(new SpotlightCardView());
        // The play button is passed three ways: its button and label as the entry, and its node as
        // the action row. There is no detail source, so null is given, and the collider is created
        // here on the card's own node.
        View.ConfigureForAuthoring(
            panel: this,
            thumbnail: cover,
            titleLabel: title.Text,
            descriptionZhLabel: description.Text,
            descriptionEnLabel: secondDescription.Text,
            metadata: metadata.Facts,
            entryButton: play.Button,
            entryLabel: play.Label,
            detailSource: null,
            actionRow: play,
            panelCollider: Add(new BoxCollider()),
            styleProfile: style);
        View.ConfigureUnifiedSelectionForAuthoring(badge, badgeLabel.Text);
        View.ConfigureBodyScrollForAuthoring(body.View, separator);
        // The back button's node goes in beside its button and label, so that the view can place
        // and hide it as a whole.
        View.ConfigureBackToSpotlightForAuthoring(back, back.Button, back.Label);
    }

    public SpotlightCardView View { get; }
}
